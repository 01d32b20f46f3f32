namespace Qelo.Platform.Speech;

/// <summary>The one language a recogniser listens for.</summary>
public sealed class SourceLanguageConfig
{
    SourceLanguageConfig(string language)
    {
        Language = language;
    }

    public static SourceLanguageConfig FromLanguage(string language)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(language);
        return new SourceLanguageConfig(language);
    }

    public string Language { get; }
}
