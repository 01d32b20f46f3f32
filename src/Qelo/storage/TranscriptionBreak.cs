using SQLite;

namespace Types;

public enum TranscriptionBreakStatus
{
    Pause = 0,
    Resume = 1,
}

/// <summary>A pause or resume of a session, after the session's newest line at that moment.</summary>
public class TranscriptionBreak
{
    [PrimaryKey, NotNull]
    public Guid Id { get; set; }
    public int UserId { get; set; }
    public Guid SessionId { get; set; }
    public Guid? LastTranscriptId { get; set; }
    public TranscriptionBreakStatus Status { get; set; }
    public DateTime Created { get; set; }
}
