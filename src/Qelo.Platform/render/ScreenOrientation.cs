namespace Qelo.Platform.Render;

/// <summary>How the application's picture is turned on the screen; automatic rotation follows the device.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
