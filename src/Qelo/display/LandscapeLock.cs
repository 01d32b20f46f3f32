using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// Keeps the screen in landscape while <see cref="AppState.LockLandscape"/> is set, else lets it
/// turn with the device. Leaving the lock while the device is upright holds that portrait for
/// one frame first, so the picture does not turn under the user's hand. Main thread.
/// </summary>
internal sealed class LandscapeLock
{
    bool _locked;
    bool _frameDelay;

    /// <summary>Applies the lock when it changed (or when forced); true when it applied it.</summary>
    public bool Check(bool force)
    {
        if (_frameDelay)
        {
            Screen.Orientation = ScreenOrientation.AutoRotation;
            _frameDelay = false;
        }
        if (!force && AppState.LockLandscape == _locked) return false;
        _locked = AppState.LockLandscape;
        DeviceOrientation held = EngineInput.DeviceOrientation;
        if (_locked)
        {
            Screen.Orientation = held == DeviceOrientation.LandscapeRight ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
        }
        else if (held is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown)
        {
            Screen.Orientation = held == DeviceOrientation.Portrait ? ScreenOrientation.Portrait : ScreenOrientation.PortraitUpsideDown;
            _frameDelay = true;
        }
        else
        {
            Screen.Orientation = ScreenOrientation.AutoRotation;
        }
        return true;
    }

    public bool Locked => _locked;
}
