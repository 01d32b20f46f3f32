using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>The main menu turns with the device: it lets the screen rotate and clears the stored landscape lock.</summary>
public sealed class MainMenuScript : Component
{
    protected override void OnEnable()
    {
        Screen.Orientation = ScreenOrientation.AutoRotation;
        AppState.LockLandscape = false;
    }
}
