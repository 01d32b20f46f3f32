namespace Types;

/// <summary>One row of the session-history query, before it is shaped for the web UI.</summary>
public class ViewSessionDetailsBridge
{
    public Guid Id { get; set; }
    public DateTime Created { get; set; }
    public DateTime End { get; set; }
    public string? AudioSettings { get; set; }
    /// <summary>The speakers' full names joined by "|||".</summary>
    public string? Users { get; set; }
    public string? LastMessage { get; set; }
    public string? LastMessageSpeakerId { get; set; }
    public string? LastMessageColor { get; set; }
    public byte[]? LastMessageUserPP { get; set; }
}

/// <summary>One entry of the session history sent to the web UI.</summary>
public class ViewSessionDetails
{
    public Session Session { get; set; } = new();
    public List<string> Users { get; set; } = [];
    public string LastMessage { get; set; } = "";
    public string LastMessageSpeakerId { get; set; } = "";
    public string LastMessageColor { get; set; } = "";
    public byte[] LastMessageUserPP { get; set; } = [];
}
