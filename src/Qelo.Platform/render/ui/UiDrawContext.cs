using System.Numerics;

namespace Qelo.Platform.Render;

/// <summary>
/// How a canvas's UI reaches its drawing target: canvas units to pixels (y turned to point down),
/// and the transparency that the canvas groups above a graphic multiply together.
/// </summary>
public readonly record struct UiDrawContext(Canvas Target, float PixelsPerUnit, float TargetHeight, float Alpha)
{
    /// <summary>A canvas-space point in target pixels, origin at the top left.</summary>
    public Vector2 ToPixels(Vector2 point) => new(point.X * PixelsPerUnit, TargetHeight - point.Y * PixelsPerUnit);

    /// <summary>A canvas-space rectangle in target pixels: x, y of its top-left corner, width, height.</summary>
    public Rect ToPixels(Rect rect) =>
        new(rect.X * PixelsPerUnit, TargetHeight - rect.YMax * PixelsPerUnit, rect.Width * PixelsPerUnit, rect.Height * PixelsPerUnit);

    public Color Fade(Color color) => Alpha >= 1 ? color : color.WithAlpha((byte)MathF.Round(color.A * Math.Clamp(Alpha, 0, 1)));
}
