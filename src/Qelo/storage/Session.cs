using SQLite;

namespace Types;

/// <summary>A captioning session; <see cref="End"/> stays empty until it stops.</summary>
public class Session
{
    [PrimaryKey, NotNull]
    public Guid Id { get; set; }
    public DateTime Created { get; set; }
    public DateTime? End { get; set; }
    public string? AudioSettings { get; set; }
}

/// <summary>A participant of a session.</summary>
public class SessionUser
{
    [PrimaryKey, NotNull]
    public Guid Id { get; set; }
    public Guid SessionId { get; set; }
    public int UserId { get; set; }
}
