using SQLite;

namespace Types;

/// <summary>A person known to this device: the local default user, signed-in identities and contacts.</summary>
public class User
{
    [PrimaryKey, AutoIncrement, NotNull]
    public int Id { get; set; }
    public string? FirstName { get; set; }
    public string? LastName { get; set; }
    public string? EmailAddress { get; set; }
    public bool IsMuted { get; set; }
    public DateTime Created { get; set; }
}
