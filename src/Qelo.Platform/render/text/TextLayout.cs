namespace Qelo.Platform.Render;

/// <summary>
/// One line of a layout: its characters (logical indexes into the laid-out text, blanks at its
/// end included), how many of them are visible, its glyphs, and its box: left edge, width,
/// height, the top (from the text's top, downwards) and the baseline below that top.
/// </summary>
public readonly record struct LineInfo(
    int FirstCharacter, int CharacterCount, int VisibleCharacterCount, int FirstGlyph, int GlyphCount,
    float X, float Width, float Top, float Height, float Ascender);

/// <summary>A glyph of a layout: its pen position (from the text's left edge and top) on the baseline.</summary>
public readonly record struct LaidGlyph(int Codepoint, byte Font, float X, float Baseline, float Size, Color Color);

/// <summary>
/// Breaks styled text into lines (at line breaks, and at blanks or between CJK characters where
/// a line would pass the width) and places the glyphs of each line in drawing order. Right to
/// left, each paragraph's levels are resolved first and every line is reordered on its own, so
/// lines break in reading order. Buffers are reused from one layout to the next.
/// </summary>
public sealed class TextLayout
{
    float[] _advances = new float[256];
    byte[] _levels = new byte[256];
    int[] _order = new int[256];
    LineInfo[] _lines = new LineInfo[8];
    LaidGlyph[] _glyphs = new LaidGlyph[256];
    int _glyphCount;

    public int LineCount { get; private set; }

    public ReadOnlySpan<LineInfo> Lines => _lines.AsSpan(0, LineCount);

    public ReadOnlySpan<LaidGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);

    /// <summary>The height of all lines together.</summary>
    public float Height { get; private set; }

    /// <summary>The box around the lines that hold a visible character (from the text's top-left corner, y down); empty without one.</summary>
    public Rect Bounds { get; private set; }

    public void Layout(StyledText text, IFontMetrics metrics, float width, bool wrap, float horizontal, bool rightToLeft, float emptyLineSize)
    {
        int n = text.Length;
        Grow(ref _advances, n);
        Grow(ref _levels, n);
        Grow(ref _order, n);
        ReadOnlySpan<int> cps = text.Codepoints;
        for (int i = 0; i < n; i++) _advances[i] = cps[i] == '\n' ? 0 : metrics.Advance(cps[i], text.StyleAt(i).Size);
        LineCount = 0;
        _glyphCount = 0;
        Height = 0;
        float limit = wrap && width > 0 ? width : float.PositiveInfinity;
        int start = 0;
        while (start <= n)
        {
            int end = start;
            while (end < n && cps[end] != '\n') end++;
            if (rightToLeft && end > start) Bidi.ResolveLevels(cps[start..end], _levels.AsSpan(start, end - start));
            BreakParagraph(text, metrics, start, end, limit, width, horizontal, rightToLeft, emptyLineSize);
            if (end == n) break;
            start = end + 1;
        }
        Bounds = ComputeBounds();
    }

    void BreakParagraph(StyledText text, IFontMetrics metrics, int start, int end, float limit, float width, float horizontal, bool rtl, float emptyLineSize)
    {
        ReadOnlySpan<int> cps = text.Codepoints;
        int lineStart = start, lastBreak = -1;
        float lineWidth = 0;
        for (int i = start; i < end; i++)
        {
            int c = cps[i];
            if (IsBlank(c))
            {
                lineWidth += _advances[i];
                lastBreak = i + 1;
                continue;
            }
            bool cjk = IsCjk(c);
            if (cjk && i > lineStart) lastBreak = i;
            if (lineWidth + _advances[i] > limit && i > lineStart)
            {
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                AddLine(text, metrics, lineStart, breakAt, width, horizontal, rtl, emptyLineSize);
                lineStart = breakAt;
                lastBreak = -1;
                lineWidth = 0;
                for (int j = breakAt; j < i; j++) lineWidth += _advances[j];
            }
            lineWidth += _advances[i];
            if (cjk) lastBreak = i + 1;
        }
        AddLine(text, metrics, lineStart, end, width, horizontal, rtl, emptyLineSize);
    }

    void AddLine(StyledText text, IFontMetrics metrics, int start, int end, float width, float horizontal, bool rtl, float emptyLineSize)
    {
        ReadOnlySpan<int> cps = text.Codepoints;
        int shown = end;
        while (shown > start && IsBlank(cps[shown - 1])) shown--;
        int visible = 0;
        float ascender = 0, height = 0;
        for (int i = start; i < end; i++)
        {
            float size = text.StyleAt(i).Size;
            ascender = MathF.Max(ascender, metrics.Ascent(size));
            height = MathF.Max(height, metrics.Ascent(size) + metrics.Descent(size));
            if (!IsBlank(cps[i])) visible++;
        }
        if (end == start)
        {
            ascender = metrics.Ascent(emptyLineSize);
            height = ascender + metrics.Descent(emptyLineSize);
        }
        int count = shown - start;
        Span<int> order = _order.AsSpan(start, count);
        if (rtl) Bidi.ReorderLine(cps[start..shown], _levels.AsSpan(start, count), order);
        else for (int i = 0; i < count; i++) order[i] = i;

        Grow(ref _glyphs, _glyphCount + count);
        int firstGlyph = _glyphCount;
        float pen = 0, top = Height;
        for (int v = 0; v < count; v++)
        {
            int i = start + order[v];
            int c = cps[i];
            if (rtl && (_levels[i] & 1) == 1) c = Bidi.Mirror(c);
            TextStyle style = text.StyleAt(i);
            _glyphs[_glyphCount++] = new LaidGlyph(c, metrics.FontOf(c), pen, top + ascender, style.Size, style.Color);
            pen += _advances[i];
        }
        float x = float.IsFinite(width) && width > 0 ? (width - pen) * horizontal : 0;
        for (int g = firstGlyph; g < _glyphCount; g++) _glyphs[g] = _glyphs[g] with { X = _glyphs[g].X + x };
        if (LineCount == _lines.Length) Array.Resize(ref _lines, LineCount * 2);
        _lines[LineCount++] = new LineInfo(start, end - start, visible, firstGlyph, _glyphCount - firstGlyph, x, pen, top, height, ascender);
        Height += height;
    }

    Rect ComputeBounds()
    {
        float left = float.PositiveInfinity, right = float.NegativeInfinity, top = float.PositiveInfinity, bottom = float.NegativeInfinity;
        foreach (LineInfo line in Lines)
        {
            if (line.VisibleCharacterCount == 0) continue;
            left = MathF.Min(left, line.X);
            right = MathF.Max(right, line.X + line.Width);
            top = MathF.Min(top, line.Top);
            bottom = MathF.Max(bottom, line.Top + line.Height);
        }
        return float.IsFinite(left) ? new Rect(left, top, right - left, bottom - top) : default;
    }

    static bool IsBlank(int c) => c is ' ' or '\t' or 0x3000;

    /// <summary>Scripts written without blanks between words, where a line may break between any two characters.</summary>
    static bool IsCjk(int c) =>
        c is (>= 0x2E80 and <= 0x2FFF) or (>= 0x3040 and <= 0x30FF) or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x3FFFF);

    static void Grow<T>(ref T[] buffer, int needed)
    {
        if (buffer.Length < needed) Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
    }
}
