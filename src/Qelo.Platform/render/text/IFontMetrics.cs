namespace Qelo.Platform.Render;

/// <summary>
/// How wide and tall text is, and which font of a stack draws each code point. A size is the
/// height from the primary font's ascender to its descender, in the caller's units.
/// </summary>
public interface IFontMetrics
{
    /// <summary>The index of the font that draws the code point, or <see cref="FontStack.NoFont"/> when none has it.</summary>
    byte FontOf(int codepoint);

    /// <summary>How far the pen moves after the code point; 0 for a combining mark.</summary>
    float Advance(int codepoint, float size);

    /// <summary>From the top of a line to its baseline.</summary>
    float Ascent(float size);

    /// <summary>From the baseline to the bottom of a line.</summary>
    float Descent(float size);
}
