using System.Numerics;

namespace Qelo.Platform.Render;

/// <summary>
/// Where components draw a frame, in window pixels with the origin at the top left. The host
/// clears it to black before the components' draw calls.
/// </summary>
public abstract class Canvas
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    public abstract void Clear(Color color);

    public abstract void DrawRectangle(float x, float y, float width, float height, Color color);

    /// <summary>Draws one line of text with its top-left corner at (x, y); size is the font height in pixels.</summary>
    public abstract void DrawText(string text, float x, float y, float size, Color color);

    /// <summary>The width and height the text takes when drawn at this size.</summary>
    public abstract Vector2 MeasureText(string text, float size);

    /// <summary>Draws laid-out glyphs, in the order given.</summary>
    public abstract void DrawGlyphs(ReadOnlySpan<GlyphDraw> glyphs);

    /// <summary>Limits drawing to a rectangle (x, y of its top-left corner) inside the current limit, until <see cref="PopClip"/>.</summary>
    public abstract void PushClip(Rect area);

    public abstract void PopClip();

    /// <summary>Draws into the target until <see cref="EndTarget"/>, after clearing it.</summary>
    public abstract void BeginTarget(RenderTarget target, Color clear);

    public abstract void EndTarget();

    /// <summary>
    /// Draws a picture on a quadrilateral of the target (corners in pixels: lower-left, upper-left,
    /// upper-right, lower-right of the picture's rectangle), showing the part <paramref name="uv"/>
    /// of it (fractions with 0, 0 at its lower-left; a negative size mirrors), tinted.
    /// </summary>
    public abstract void DrawTexture(Texture texture, ReadOnlySpan<Vector2> corners, Rect uv, Color tint);

    /// <summary>Shows a target's picture on a flat panel of the 3-D view (corners: lower-left, upper-left, upper-right, lower-right).</summary>
    public abstract void DrawTargetInView(RenderTarget target, ViewPose camera, ReadOnlySpan<Vector3> corners);

    internal abstract void BeginFrame();

    internal abstract void EndFrame();
}
