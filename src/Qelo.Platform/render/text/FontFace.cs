using System.Buffers.Binary;
using HarfBuzzSharp;
using HbFont = HarfBuzzSharp.Font;

namespace Qelo.Platform.Render;

/// <summary>
/// One TrueType font file: its bytes (for the drawing atlas), which code points it has, their
/// advances, and the ascender and descender its line metrics table gives (the same numbers the
/// rasteriser scales glyphs by). An optional list of ranges limits the code points it serves.
/// </summary>
public sealed class FontFace : IDisposable
{
    readonly Blob _blob;
    readonly Face _face;
    readonly HbFont _font;
    readonly (int First, int Last)[]? _serves;

    FontFace(string path, byte[] data, Blob blob, Face face, HbFont font, (int, int)[]? serves)
    {
        Path = path;
        Data = data;
        _blob = blob;
        _face = face;
        _font = font;
        _serves = serves;
        (Ascender, Descender) = LineMetrics(face);
        if (Ascender - Descender <= 0) (Ascender, Descender) = (face.UnitsPerEm * 0.8f, -face.UnitsPerEm * 0.2f);
    }

    public string Path { get; }

    /// <summary>The file's bytes.</summary>
    public byte[] Data { get; }

    /// <summary>Font units above the baseline (positive).</summary>
    public float Ascender { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public float Descender { get; }

    /// <summary>The part of a size that lies above the baseline.</summary>
    public float AscentRatio => Ascender / (Ascender - Descender);

    internal HbFont Shaper => _font;

    /// <summary>The font in the file, or null (with the reason) when it is missing or unreadable.</summary>
    public static FontFace? Load(string path, (int First, int Last)[]? serves, out string? problem)
    {
        problem = null;
        try
        {
            byte[] data = File.ReadAllBytes(path);
            var blob = Blob.FromFile(path);
            var face = new Face(blob, 0);
            if (face.GlyphCount == 0)
            {
                face.Dispose();
                blob.Dispose();
                problem = "no glyphs";
                return null;
            }
            return new FontFace(path, data, blob, face, new HbFont(face), serves);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Whether this font draws the code point.</summary>
    public bool Has(int codepoint)
    {
        if (_serves != null && !Array.Exists(_serves, r => codepoint >= r.First && codepoint <= r.Last)) return false;
        return _font.TryGetGlyph((uint)codepoint, out uint glyph) && glyph != 0;
    }

    /// <summary>The advance of the code point as a part of a size.</summary>
    public float AdvanceRatio(int codepoint) =>
        _font.TryGetGlyph((uint)codepoint, out uint glyph) ? _font.GetHorizontalGlyphAdvance(glyph) / (Ascender - Descender) : 0;

    static (float, float) LineMetrics(Face face)
    {
        using Blob hhea = face.ReferenceTable(Tag.Parse("hhea"));
        ReadOnlySpan<byte> table = hhea.AsSpan();
        if (table.Length < 10) return (0, 0);
        return (BinaryPrimitives.ReadInt16BigEndian(table[4..]), BinaryPrimitives.ReadInt16BigEndian(table[6..]));
    }

    public void Dispose()
    {
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}
