using SQLite;

namespace Types;

/// <summary>Which user a voice fingerprint was assigned to; the table is kept for stored files.</summary>
public class FingerprintAssignment
{
    [PrimaryKey]
    public Guid Id { get; set; }
    public int FingerprintId { get; set; }
    public int UserId { get; set; }
    public DateTime Created { get; set; }
    public string? Context { get; set; }
}
