using SQLite;

namespace Types.Audio;

/// <summary>One stored fragment of a session's audio: 16-bit little-endian mono PCM.</summary>
public class Recording
{
    [PrimaryKey, AutoIncrement]
    public int Id { get; set; }
    public int UserId { get; set; }
    public Guid SessionId { get; set; }
    public byte[]? RecordingChunk { get; set; }
    /// <summary>Bytes in <see cref="RecordingChunk"/>.</summary>
    public int RecordingLength { get; set; }
    /// <summary>Fragment number within the session's recording, from 1.</summary>
    public int Index { get; set; }
    public double FromSeconds { get; set; }
    public double ToSeconds { get; set; }
    public DateTime Created { get; set; }
    public int SampleRate { get; set; }
}
