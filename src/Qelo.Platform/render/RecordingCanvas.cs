using System.Numerics;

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

    internal override void BeginFrame() => _current = [];

    internal override void EndFrame()
    {
        _last = _current;
        FramesDrawn++;
    }
}
