using SQLite;

namespace Types;

/// <summary>Links a signed-in cloud identity to a local user.</summary>
public class AWSUserMapping
{
    [PrimaryKey, NotNull]
    public string? AWSId { get; set; }
    public int UserId { get; set; }
}
