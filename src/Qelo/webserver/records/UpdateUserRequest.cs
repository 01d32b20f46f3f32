/*
 * Carries a user's id and details; an unset IsMuted reads as false, like an explicit one.
 */
namespace Assets.Types.HTTP;

public record struct UpdateUserRequest
{
    public int Id { get; set; }
    public string? FirstName { get; set; }
    public string? LastName { get; set; }
    public string? EmailAddress { get; set; }
    public bool IsMuted { get; set; }
}
