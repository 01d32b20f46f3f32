using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>The size of the window (or of the headless drawing surface) in pixels; 0 without a host.</summary>
public static class Screen
{
    public static int Width => EngineHost.Current?.ScreenCanvas.Width ?? 0;

    public static int Height => EngineHost.Current?.ScreenCanvas.Height ?? 0;
}
