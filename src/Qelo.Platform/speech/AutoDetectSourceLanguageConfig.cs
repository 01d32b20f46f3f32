/*
 * Holds the candidate languages that a recogniser passes to its request, checked on creation to be
 * non-empty and without blanks.
 */
namespace Qelo.Platform.Speech;

/// <summary>The languages among which the service identifies the one being spoken.</summary>
public sealed class AutoDetectSourceLanguageConfig
{
    AutoDetectSourceLanguageConfig(string[] languages)
    {
        Languages = languages;
    }

    public static AutoDetectSourceLanguageConfig FromLanguages(string[] languages)
    {
        ArgumentNullException.ThrowIfNull(languages);
        if (languages.Length == 0 || Array.Exists(languages, string.IsNullOrWhiteSpace))
            throw new ArgumentException("at least one language, none of them blank", nameof(languages));
        // The copy keeps later changes to the caller's array from getting past the check.
        return new AutoDetectSourceLanguageConfig([.. languages]);
    }

    public IReadOnlyList<string> Languages { get; }
}
