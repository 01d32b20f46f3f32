using Types;

namespace Assets.Types.HTTP;

/// <summary>The open or asked-for conversation: its speakers, lines and pause points.</summary>
public record struct ConversationDetailsResponse
{
    public List<UserDetails>? Users { get; set; }
    public List<Transcription>? Transcriptions { get; set; }
    public List<TranscriptionBreak>? Breakpoints { get; set; }
}
