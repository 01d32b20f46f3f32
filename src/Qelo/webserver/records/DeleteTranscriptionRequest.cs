/*
 * Carries the Guid naming one transcription; left unset it is Guid.Empty.
 */
namespace Assets.Types.HTTP;

public record struct DeleteTranscriptionRequest
{
    public Guid TranscriptionId { get; set; }
}
