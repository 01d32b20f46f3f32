using SQLite;

namespace Types;

/// <summary>A contact of a user: <see cref="FriendId"/> is the contact's own user row.</summary>
public class Friend
{
    [PrimaryKey, NotNull]
    public Guid Id { get; set; }
    public int UserId { get; set; }
    public int FriendId { get; set; }
    public DateTime Created { get; set; }
    public string? Context { get; set; }
    public string? Nickname { get; set; }
}
