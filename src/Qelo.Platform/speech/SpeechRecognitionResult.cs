namespace Qelo.Platform.Speech;

/// <summary>One answer of the service: the text heard so far or at the end of a phrase, or a cancellation.</summary>
public class SpeechRecognitionResult
{
    internal SpeechRecognitionResult(ResultReason reason, string text, string language, ServiceCancellation? cancellation)
    {
        Reason = reason;
        Text = text;
        Language = language;
        Cancellation = cancellation;
    }

    public ResultReason Reason { get; }

    public string Text { get; }

    // Read through AutoDetectSourceLanguageResult and CancellationDetails.
    internal string Language { get; }
    internal ServiceCancellation? Cancellation { get; }
}

/// <summary>Why and how a recognition was cancelled.</summary>
internal sealed record ServiceCancellation(CancellationReason Reason, CancellationErrorCode ErrorCode, string ErrorDetails);
