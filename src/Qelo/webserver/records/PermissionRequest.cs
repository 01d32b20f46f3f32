/*
 * Carries one permission as text, null when nothing sets it.
 */
namespace Assets.Types.HTTP;

public record struct PermissionRequest
{
    public string? Permission { get; set; }
}
