using System.Globalization;
using Qelo;

namespace Types;

/// <summary>
/// One engine-and-language pair named by its key: the vendor, a full stop, a language code and
/// optionally a full stop and a third part (the model's file hash of an offline engine), for
/// example "azure.en-US".
/// </summary>
public sealed class LanguageEngine : IEquatable<LanguageEngine>
{
    static readonly Logger Log = new("LanguageEngine");

    public LanguageEngine(string? key)
    {
        Key = key ?? "";
        string[] parts = Key.Split('.');
        Engine = parts[0];
        LanguageCode = parts.Length > 1 ? parts[1] : null;
        HashCode = parts.Length > 2 ? parts[2] : null;
        if (LanguageCode == null) Log.E?.Log(string.Create(CultureInfo.InvariantCulture, $"fail split ({Key}) ({parts.Length})"));
        if (string.IsNullOrEmpty(LanguageCode)) return;
        Language = LanguageOf(LanguageCode);
    }

    public string Key { get; }

    /// <summary>The vendor, the key's first part.</summary>
    public string Engine { get; }

    /// <summary>The key's second part.</summary>
    public string? LanguageCode { get; }

    /// <summary>The key's third part, when there is one.</summary>
    public string? HashCode { get; }

    public Language? Language { get; }

    public bool Valid => Key.Length > 0 && Language != null && Engine.Length > 0;

    Language? LanguageOf(string code)
    {
        var language = Language.FromBcpCode(code);
        if (language != null) return language;
        Log.T?.Log("warn parts bcp47 (" + Key + ")");
        language = Language.FromIsoCode(code);
        if (language != null) return language;
        Log.T?.Log("warn parts iso639 (" + Key + ")");
        Language.TryAdd(code);
        // Another thread may have registered the code first; either way it is known now.
        return Language.FromAnyCode(code);
    }

    public static bool Equals(LanguageEngine? a, LanguageEngine? b) =>
        ReferenceEquals(a, b) || (a is not null && b is not null && a.Key == b.Key);

    public bool Equals(LanguageEngine? other) => Equals(this, other);

    public override bool Equals(object? obj) => obj is LanguageEngine other && Equals(this, other);

    public override int GetHashCode() => Key.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Key;
}
