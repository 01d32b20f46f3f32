namespace Types;

/// <summary>A user with its picture, as the web UI lists contacts.</summary>
public class UserDetails
{
    public int Id { get; set; }
    public string? FirstName { get; set; }
    public string? LastName { get; set; }
    public string? EmailAddress { get; set; }
    public bool IsMuted { get; set; }
    public byte[] ProfilePicture { get; set; } = [];
}
