namespace Assets.Types.HTTP;

/// <summary>The FetchNumber lines of a session that end with the line Tail.</summary>
public record struct HistoricTranscriptionRequest
{
    public Guid SessionId { get; set; }
    public Guid Tail { get; set; }
    public int FetchNumber { get; set; }
}
