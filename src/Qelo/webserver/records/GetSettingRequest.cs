/*
 * Carries one setting name, which stays null when nothing sets it.
 */
namespace Assets.Types.HTTP;

public record struct GetSettingRequest
{
    public string? Name { get; set; }
}
