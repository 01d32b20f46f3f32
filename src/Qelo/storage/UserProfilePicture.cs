using SQLite;

namespace Types;

/// <summary>A user's picture file; the pictures the store makes itself are empty.</summary>
public class UserProfilePicture
{
    [PrimaryKey, NotNull]
    public Guid Id { get; set; }
    public int UserId { get; set; }
    public byte[]? ProfilePicture { get; set; }
}
