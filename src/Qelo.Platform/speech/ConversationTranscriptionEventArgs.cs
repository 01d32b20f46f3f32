namespace Qelo.Platform.Speech;

/// <summary>A conversation transcriber's event: the result it carries, with its speaker.</summary>
public class ConversationTranscriptionEventArgs : EventArgs
{
    internal ConversationTranscriptionEventArgs(ConversationTranscriptionResult result)
    {
        Result = result;
    }

    public ConversationTranscriptionResult Result { get; }
}

/// <summary>A conversation transcriber's cancellation: its result has the reason <see cref="ResultReason.Canceled"/>.</summary>
public sealed class ConversationTranscriptionCanceledEventArgs : ConversationTranscriptionEventArgs
{
    internal ConversationTranscriptionCanceledEventArgs(ConversationTranscriptionResult result) : base(result) { }

    public CancellationReason Reason => CancellationDetails.FromResult(Result).Reason;
    public CancellationErrorCode ErrorCode => CancellationDetails.FromResult(Result).ErrorCode;
    public string ErrorDetails => CancellationDetails.FromResult(Result).ErrorDetails;
}
