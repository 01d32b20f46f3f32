namespace Types;

/// <summary>One language, named by its BCP-47 code.</summary>
public sealed class Language
{
    public Language(string bcp47)
    {
        Bcp47 = bcp47;
        int dash = bcp47.IndexOf('-');
        Iso639 = dash > 0 ? bcp47[..dash] : bcp47;
    }

    public string Bcp47 { get; }
    /// <summary>The code's part before its first "-".</summary>
    public string Iso639 { get; }
    public string Key => Bcp47;

    public override string ToString() => Bcp47;
}
