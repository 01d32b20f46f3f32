using System.Numerics;

namespace Qelo.Platform.Engine;

/// <summary>
/// The glasses' inputs as the desktop gives them: the hardware button (down and up), the touch
/// pad's taps, screen taps, the head direction that the mouse stands in for, how the device is held
/// (a key turns it), and the camera keys. Events are raised on the main thread, from real keys and
/// from injected presses alike.
/// </summary>
public static class EngineInput
{
    /// <summary>How far the head turns when the pointer is at the window's edge, in degrees (yaw, pitch).</summary>
    public static readonly Vector2 HeadRange = new(45, 30);

    public static event Action? ButtonDown;

    public static event Action? ButtonUp;

    /// <summary>A touch-pad tap burst: 1, 2 or 3 taps.</summary>
    public static event Action<int>? Tap;

    /// <summary>A tap on the screen at a point in window pixels.</summary>
    public static event Action<Vector2>? ScreenTap;

    /// <summary>The camera's switch: on or off.</summary>
    public static event Action? CameraToggle;

    /// <summary>The camera's other key: the next camera.</summary>
    public static event Action? CameraCycle;

    public static bool ButtonHeld { get; private set; }

    /// <summary>How the device is held; a desktop starts held in landscape.</summary>
    public static DeviceOrientation DeviceOrientation { get; private set; } = DeviceOrientation.LandscapeLeft;

    public static Vector2 PointerPosition { get; private set; }

    /// <summary>Head yaw and pitch in degrees; 0, 0 looks straight ahead.</summary>
    public static Vector2 HeadAngles { get; private set; }

    internal static void RaiseButtonDown()
    {
        ButtonHeld = true;
        EngineErrors.Each(ButtonDown, h => h(), "ButtonDown");
    }

    internal static void RaiseButtonUp()
    {
        ButtonHeld = false;
        EngineErrors.Each(ButtonUp, h => h(), "ButtonUp");
    }

    internal static void RaiseTap(int count) => EngineErrors.Each(Tap, h => h(count), "Tap");

    internal static void RaiseCameraToggle() => EngineErrors.Each(CameraToggle, h => h(), "CameraToggle");

    internal static void RaiseCameraCycle() => EngineErrors.Each(CameraCycle, h => h(), "CameraCycle");

    /// <summary>The device turned a quarter: landscape left, portrait upside down, landscape right, portrait, and round.</summary>
    internal static void TurnDevice() => HoldDevice(DeviceOrientation switch
    {
        DeviceOrientation.LandscapeLeft => DeviceOrientation.PortraitUpsideDown,
        DeviceOrientation.PortraitUpsideDown => DeviceOrientation.LandscapeRight,
        DeviceOrientation.LandscapeRight => DeviceOrientation.Portrait,
        _ => DeviceOrientation.LandscapeLeft,
    });

    internal static void HoldDevice(DeviceOrientation orientation)
    {
        if (DeviceOrientation == orientation) return;
        DeviceOrientation = orientation;
        DeviceLog.Write("engine device orientation " + orientation);
    }

    internal static void RaiseScreenTap(Vector2 position) => EngineErrors.Each(ScreenTap, h => h(position), "ScreenTap");

    /// <summary>The pointer moved; the head follows it: the window's centre looks ahead, up is up.</summary>
    internal static void MovePointer(Vector2 position, Vector2 windowSize)
    {
        PointerPosition = position;
        if (windowSize.X <= 0 || windowSize.Y <= 0) return;
        Vector2 offset = Vector2.Clamp(position / windowSize * 2 - Vector2.One, -Vector2.One, Vector2.One);
        HeadAngles = new Vector2(offset.X * HeadRange.X, -offset.Y * HeadRange.Y);
    }

    internal static void TurnHead(Vector2 angles) => HeadAngles = angles;

    internal static void Reset()
    {
        ButtonDown = null;
        ButtonUp = null;
        Tap = null;
        ScreenTap = null;
        CameraToggle = null;
        CameraCycle = null;
        ButtonHeld = false;
        DeviceOrientation = DeviceOrientation.LandscapeLeft;
        PointerPosition = Vector2.Zero;
        HeadAngles = Vector2.Zero;
    }
}
