namespace Qelo.Platform.Render;

/// <summary>One glyph to draw, in target pixels: the pen position on the baseline, the size and the font of the stack.</summary>
public record struct GlyphDraw(int Codepoint, byte Font, float X, float Baseline, float Size, Color Color);
