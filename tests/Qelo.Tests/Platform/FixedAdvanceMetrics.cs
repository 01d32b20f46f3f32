using Qelo.Platform.Render;

namespace Qelo.Tests.Platform;

/// <summary>Every character half its size wide (combining marks 0), ascent 0.8 and descent 0.2 of the size; font 0 for all.</summary>
sealed class FixedAdvanceMetrics : IFontMetrics
{
    public byte FontOf(int codepoint) => 0;
    public float Advance(int codepoint, float size) => FontStack.IsCombiningMark(codepoint) ? 0 : size / 2;
    public float Ascent(float size) => size * 0.8f;
    public float Descent(float size) => size * 0.2f;
}
