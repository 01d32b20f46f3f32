namespace Qelo.Platform.Speech;

/// <summary>A recogniser's event: the result it carries.</summary>
public class SpeechRecognitionEventArgs : EventArgs
{
    internal SpeechRecognitionEventArgs(SpeechRecognitionResult result)
    {
        Result = result;
    }

    public SpeechRecognitionResult Result { get; }
}

/// <summary>A recogniser's cancellation: its result has the reason <see cref="ResultReason.Canceled"/>.</summary>
public sealed class SpeechRecognitionCanceledEventArgs : SpeechRecognitionEventArgs
{
    internal SpeechRecognitionCanceledEventArgs(SpeechRecognitionResult result) : base(result) { }

    public CancellationReason Reason => CancellationDetails.FromResult(Result).Reason;
    public CancellationErrorCode ErrorCode => CancellationDetails.FromResult(Result).ErrorCode;
    public string ErrorDetails => CancellationDetails.FromResult(Result).ErrorDetails;
}
