/*
 * Carries one track pad state, which is disable when left unset.
 */
namespace Assets.Types.HTTP;

public record struct ToggleTrackPadRequest
{
    public ToggleTrackPadState State { get; set; }
}
