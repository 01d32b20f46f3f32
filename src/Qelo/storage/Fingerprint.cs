using SQLite;

namespace Types.Audio;

/// <summary>A speaker's voice fingerprint; the table is kept for stored files, nothing fills it yet.</summary>
public class Fingerprint
{
    // Supplied by the writer, not by SQLite.
    [PrimaryKey]
    public int Id { get; set; }
    public int Type { get; set; }
    public DateTime Created { get; set; }
    public string? DataBlob { get; set; }
    public int EmbeddingSize { get; set; }
    [Indexed]
    public int From { get; set; }
    [Indexed]
    public int To { get; set; }
    [Indexed]
    public Guid SessionId { get; set; }
    public int UserId { get; set; }
}
