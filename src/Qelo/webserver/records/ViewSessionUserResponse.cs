using Types;

namespace Assets.Types.HTTP;

/// <summary>One speaker of a session and what they said in it.</summary>
public record struct ViewSessionUserResponse
{
    public User? User { get; set; }
    public List<Transcription>? Transcriptions { get; set; }
}
