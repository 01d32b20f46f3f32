namespace Qelo.Platform.Render;

public enum DrawKind
{
    Clear,
    Rectangle,
    Text,
    Clip,
    Unclip,
    Target,
    TargetEnd,
    Panel,
    Texture,
}

/// <summary>
/// One call recorded by a <see cref="RecordingCanvas"/>; fields a call does not use are 0 or null.
/// Glyphs are recorded as text: their code points in drawing order, at the first glyph's pen
/// position on the baseline, with its size as the height.
/// </summary>
public sealed record DrawCall(DrawKind Kind, Color Color, float X = 0, float Y = 0, float Width = 0, float Height = 0, string? Text = null);
