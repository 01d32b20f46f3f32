using System.Numerics;
using System.Text;

namespace Qelo.Platform.Render;

/// <summary>A canvas without pixels: it keeps the calls of the last finished frame so tests can see what was drawn.</summary>
public sealed class RecordingCanvas(int width, int height) : Canvas
{
    // A rough advance for a proportional font, so layouts that measure text still work.
    const float AdvancePerSize = 0.55f;

    List<DrawCall> _current = [];
    List<DrawCall> _last = [];

    public override int Width { get; } = width;

    public override int Height { get; } = height;

    /// <summary>The calls of the last finished frame, in order.</summary>
    public IReadOnlyList<DrawCall> LastFrame => _last;

    public long FramesDrawn { get; private set; }

    public override void Clear(Color color) => _current.Add(new DrawCall(DrawKind.Clear, color));

    public override void DrawRectangle(float x, float y, float width, float height, Color color) =>
        _current.Add(new DrawCall(DrawKind.Rectangle, color, x, y, width, height));

    public override void DrawText(string text, float x, float y, float size, Color color) =>
        _current.Add(new DrawCall(DrawKind.Text, color, x, y, 0, size, text));

    public override Vector2 MeasureText(string text, float size) => new(text.Length * size * AdvancePerSize, size);

    public override void DrawGlyphs(ReadOnlySpan<GlyphDraw> glyphs)
    {
        if (glyphs.IsEmpty) return;
        var text = new StringBuilder(glyphs.Length);
        foreach (GlyphDraw glyph in glyphs) text.Append(char.ConvertFromUtf32(FontStack.Drawn(glyph.Codepoint, glyph.Font)));
        GlyphDraw first = glyphs[0];
        _current.Add(new DrawCall(DrawKind.Text, first.Color, first.X, first.Baseline, 0, first.Size, text.ToString()));
    }

    public override void PushClip(Rect area) => _current.Add(new DrawCall(DrawKind.Clip, Color.Transparent, area.X, area.Y, area.Width, area.Height));

    public override void PopClip() => _current.Add(new DrawCall(DrawKind.Unclip, Color.Transparent));

    public override void BeginTarget(RenderTarget target, Color clear) =>
        _current.Add(new DrawCall(DrawKind.Target, clear, 0, 0, target.Width, target.Height));

    public override void EndTarget() => _current.Add(new DrawCall(DrawKind.TargetEnd, Color.Transparent));

    /// <summary>Recorded with the lower-left corner, the span to the upper-right one, and the part shown as "uv x y w h".</summary>
    public override void DrawTexture(Texture texture, ReadOnlySpan<Vector2> corners, Rect uv, Color tint) =>
        _current.Add(new DrawCall(DrawKind.Texture, tint, corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y,
            FormattableString.Invariant($"uv {uv.X} {uv.Y} {uv.Width} {uv.Height}")));

    public override void DrawTargetInView(RenderTarget target, ViewPose camera, ReadOnlySpan<Vector3> corners) =>
        _current.Add(new DrawCall(DrawKind.Panel, Color.White, corners[0].X, corners[0].Y,
            corners[2].X - corners[0].X, corners[2].Y - corners[0].Y));

    internal override void BeginFrame() => _current = [];

    internal override void EndFrame()
    {
        _last = _current;
        FramesDrawn++;
    }
}
