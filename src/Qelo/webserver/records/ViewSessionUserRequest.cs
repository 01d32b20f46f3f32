/*
 * Carries a session id and a user id, Guid.Empty and 0 when unset.
 */
namespace Assets.Types.HTTP;

public record struct ViewSessionUserRequest
{
    public Guid SessionId { get; set; }
    public int UserId { get; set; }
}
