namespace Assets.Types.HTTP;

/// <summary>Whether the web view takes the glasses' track pad.</summary>
public enum ToggleTrackPadState
{
    disable = 0,
    enable = 1,
}
