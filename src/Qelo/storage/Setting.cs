using SQLite;

namespace Types;

/// <summary>
/// A stored setting. Only the first four members are columns; the rest describe the setting to
/// the web UI and are filled by the settings catalogue.
/// </summary>
public class Setting
{
    [PrimaryKey, AutoIncrement, NotNull]
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Type { get; set; }
    public string? Value { get; set; }

    [Ignore] public string? Title { get; set; }
    [Ignore] public string? Group { get; set; }
    [Ignore] public string? Description { get; set; }
    [Ignore] public List<List<string>>? Options { get; set; }
    [Ignore] public int Bits { get; set; }
}
