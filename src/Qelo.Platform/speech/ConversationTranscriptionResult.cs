namespace Qelo.Platform.Speech;

/// <summary>An answer of conversation transcription, with the speaker the service heard ("Guest-1", ..., or "Unknown").</summary>
public sealed class ConversationTranscriptionResult : SpeechRecognitionResult
{
    internal ConversationTranscriptionResult(ResultReason reason, string text, string language, string speakerId, ServiceCancellation? cancellation)
        : base(reason, text, language, cancellation)
    {
        SpeakerId = speakerId;
    }

    public string SpeakerId { get; }
}
