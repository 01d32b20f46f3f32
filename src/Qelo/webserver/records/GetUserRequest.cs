/*
 * Carries one user id, which is 0 when nothing sets it.
 */
namespace Assets.Types.HTTP;

public record struct GetUserRequest
{
    public int Id { get; set; }
}
