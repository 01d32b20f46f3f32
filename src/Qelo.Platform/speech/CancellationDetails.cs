namespace Qelo.Platform.Speech;

/// <summary>Why a result was cancelled; for other results the reason is an error with no code and no details.</summary>
public sealed class CancellationDetails
{
    CancellationDetails(CancellationReason reason, CancellationErrorCode errorCode, string errorDetails)
    {
        Reason = reason;
        ErrorCode = errorCode;
        ErrorDetails = errorDetails;
    }

    public CancellationReason Reason { get; }
    public CancellationErrorCode ErrorCode { get; }
    public string ErrorDetails { get; }

    public static CancellationDetails FromResult(SpeechRecognitionResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        ServiceCancellation? cancel = result.Cancellation;
        return new CancellationDetails(cancel?.Reason ?? CancellationReason.Error, cancel?.ErrorCode ?? CancellationErrorCode.NoError, cancel?.ErrorDetails ?? "");
    }
}
