using SQLite;

namespace Types;

/// <summary>A done-once step of start-up; only the row's presence matters.</summary>
public class Marker
{
    [PrimaryKey, NotNull]
    public string? Key { get; set; }
    public DateTime Last { get; set; }
}
