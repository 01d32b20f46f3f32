using Types;

namespace Assets.Types.HTTP;

/// <summary>One stored session: its speakers, lines and pause points.</summary>
public record struct ViewSessionResponse
{
    public List<UserDetails>? Users { get; set; }
    public List<Transcription>? Transcriptions { get; set; }
    public List<TranscriptionBreak>? Breakpoints { get; set; }
}
