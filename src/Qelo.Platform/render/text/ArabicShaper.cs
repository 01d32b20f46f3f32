using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Qelo.Platform.Render;

/// <summary>
/// Joins Arabic letters into their contextual forms with HarfBuzz, in logical order. HarfBuzz
/// answers glyphs of the shaping font; each is written back as the code point that font draws
/// it for (the presentation forms, lam-alef ligatures included), so the result can be drawn and
/// measured by code point like any other text. Other scripts pass through untouched.
/// </summary>
public sealed class ArabicShaper : IDisposable
{
    readonly FontFace _face;
    readonly Dictionary<uint, int> _codepointOfGlyph = [];
    readonly HbBuffer _buffer = new();
    readonly object _lock = new();
    readonly StyledText _shaped = new();

    public ArabicShaper(FontFace face)
    {
        _face = face;
        // Presentation forms first, so a glyph shared with a base letter is written as its form.
        foreach ((int first, int last) in new[] { (0xFB50, 0xFDFF), (0xFE70, 0xFEFF), (0x0600, 0x06FF), (0x0750, 0x077F), (0x08A0, 0x08FF) })
            for (int c = first; c <= last; c++)
                if (face.Shaper.TryGetGlyph((uint)c, out uint glyph) && glyph != 0) _codepointOfGlyph.TryAdd(glyph, c);
    }

    /// <summary>The shaper of the default font stack's first font, or null when it has none.</summary>
    public static ArabicShaper? Default => LazyDefault.Value;

    static readonly Lazy<ArabicShaper?> LazyDefault =
        new(() => FontStack.Default.Faces.Count > 0 ? new ArabicShaper(FontStack.Default.Faces[0]) : null);

    public static bool IsArabic(int c) =>
        c is (>= 0x0600 and <= 0x06FF) or (>= 0x0750 and <= 0x077F) or (>= 0x08A0 and <= 0x08FF)
            or (>= 0xFB50 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF) or 0x200C or 0x200D;

    /// <summary>Shapes every Arabic run of the text in place; each output code point keeps the style of the letter it came from.</summary>
    public void Shape(StyledText text)
    {
        ReadOnlySpan<int> source = text.Codepoints;
        int i = 0;
        while (i < source.Length && !IsArabic(source[i])) i++;
        if (i == source.Length) return;
        lock (_lock)
        {
            _shaped.ClearText();
            i = 0;
            while (i < source.Length)
            {
                int start = i;
                bool arabic = IsArabic(source[i]);
                while (i < source.Length && (IsArabic(source[i]) || (arabic && FontStack.IsCombiningMark(source[i]))) == arabic) i++;
                if (arabic) ShapeRun(text, start, i - start);
                else
                    for (int j = start; j < i; j++) _shaped.Add(source[j], text.StyleIndexes[j]);
            }
            text.ReplaceText(_shaped);
        }
    }

    void ShapeRun(StyledText text, int start, int count)
    {
        ReadOnlySpan<int> source = text.Codepoints;
        _buffer.ClearContents();
        // The whole text goes in as context, so clusters are indexes into it.
        _buffer.AddCodepoints(source, start, count);
        _buffer.Direction = Direction.RightToLeft;
        _buffer.Script = Script.Arabic;
        _buffer.ClusterLevel = ClusterLevel.MonotoneCharacters;
        _face.Shaper.Shape(_buffer);
        GlyphInfo[] glyphs = _buffer.GlyphInfos;
        int lastCluster = -1;
        // Right-to-left output comes last letter first; walk it backwards for logical order.
        for (int g = glyphs.Length - 1; g >= 0; g--)
        {
            int cluster = (int)glyphs[g].Cluster;
            if (cluster < start || cluster >= start + count) continue;
            if (_codepointOfGlyph.TryGetValue(glyphs[g].Codepoint, out int drawn))
                _shaped.Add(drawn, text.StyleIndexes[cluster]);
            else if (cluster != lastCluster)
                _shaped.Add(source[cluster], text.StyleIndexes[cluster]);
            lastCluster = cluster;
        }
    }

    public void Dispose() => _buffer.Dispose();
}
