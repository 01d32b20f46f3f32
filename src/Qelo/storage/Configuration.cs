using SQLite;

namespace Types;

/// <summary>Kept with the user tables for older files; nothing reads or writes it.</summary>
public class Configuration
{
    [PrimaryKey, NotNull]
    public Guid Id { get; set; }
    public Guid SessionId { get; set; }
}

/// <summary>Kept with the user tables for older files; nothing reads or writes it.</summary>
public class Experiment
{
    [PrimaryKey, NotNull]
    public Guid Id { get; set; }
    public Guid SessionId { get; set; }
    public DateTime Created { get; set; }
}
