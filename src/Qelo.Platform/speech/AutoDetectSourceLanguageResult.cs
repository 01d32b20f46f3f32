namespace Qelo.Platform.Speech;

/// <summary>The language the service identified for a result; empty when it identified none.</summary>
public sealed class AutoDetectSourceLanguageResult
{
    AutoDetectSourceLanguageResult(string language)
    {
        Language = language;
    }

    public string Language { get; }

    public static AutoDetectSourceLanguageResult FromResult(SpeechRecognitionResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return new AutoDetectSourceLanguageResult(result.Language);
    }
}
