/*
 * Carries a key and a value as text, either possibly null.
 */
namespace Assets.Types.HTTP;

public record struct SetStateRequest
{
    public string? Key { get; set; }
    public string? Value { get; set; }
}
