/*
 * Maps a caption line to a SQLite row that carries its session and user ids.
 */
using SQLite;

namespace Types;

/// <summary>A stored caption line.</summary>
public class Transcription
{
    /// <summary>
    /// SQLite does not fill this key; set a unique Guid before inserting.
    /// </summary>
    [PrimaryKey, NotNull]
    public Guid Id { get; set; }
    public Guid SessionId { get; set; }
    public int UserId { get; set; }
    public string? SpeakerId { get; set; }
    public string? Transcript { get; set; }
    public string? Color { get; set; }
    public DateTime Created { get; set; }
    public double StartTime { get; set; }
    public double EndTime { get; set; }
    public string? LanguageCode { get; set; }
}
