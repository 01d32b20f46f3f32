using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>
/// The size of the window (or of the headless drawing surface) in pixels, 0 without a host, and
/// the screen orientation the application asks for. A desktop window does not turn: the
/// orientation is kept and said in the device log, so a run shows what a phone would do.
/// </summary>
public static class Screen
{
    static ScreenOrientation _orientation = ScreenOrientation.AutoRotation;

    public static int Width => EngineHost.Current?.ScreenCanvas.Width ?? 0;

    public static int Height => EngineHost.Current?.ScreenCanvas.Height ?? 0;

    public static ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (_orientation == value) return;
            _orientation = value;
            DeviceLog.Write("engine screen orientation " + value);
        }
    }

    internal static void Reset() => _orientation = ScreenOrientation.AutoRotation;
}
