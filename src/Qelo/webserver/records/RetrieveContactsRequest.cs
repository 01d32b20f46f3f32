/*
 * Carries one user id; unset, it reads as 0.
 */
namespace Assets.Types.HTTP;

public record struct RetrieveContactsRequest
{
    public int UserId { get; set; }
}
