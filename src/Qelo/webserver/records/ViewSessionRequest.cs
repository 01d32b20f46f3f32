/*
 * Carries one session id, Guid.Empty when nothing sets it.
 */
namespace Assets.Types.HTTP;

public record struct ViewSessionRequest
{
    public Guid SessionId { get; set; }
}
