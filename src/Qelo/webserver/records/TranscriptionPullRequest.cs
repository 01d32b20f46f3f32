/*
 * Carries two ids, a session's and the last seen; unset is Guid.Empty.
 */
namespace Assets.Types.HTTP;

public record struct TranscriptionPullRequest
{
    public Guid SessionId { get; set; }
    public Guid LastSeenId { get; set; }
}
