/*
 * Carries one TranscriptionBreakStatus, the enum's zero value when nothing sets it.
 */
using Types;

namespace Assets.Types.HTTP;

public record struct PauseStartRequest
{
    public TranscriptionBreakStatus Start { get; set; }
}
