using System.Collections.Concurrent;
using System.Globalization;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>
/// The fonts text is drawn with, in order: each code point is drawn by the first font that has
/// it. A code point that no font has is remembered as such, drawn as the replacement character,
/// and never looked up again. Thread-safe.
/// </summary>
public sealed class FontStack : IFontMetrics, IDisposable
{
    public const byte NoFont = 255;
    const int Replacement = 0xFFFD;

    /// <summary>The fonts from Debian's packages: DejaVu Sans (Latin, Greek, Cyrillic, Hebrew, Arabic), NanumGothic for Hangul, Droid Sans Fallback for CJK.</summary>
    public static readonly (string Path, (int First, int Last)[]? Serves)[] DebianFonts =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", null),
        ("/usr/share/fonts/truetype/nanum/NanumGothic.ttf", [(0x1100, 0x11FF), (0x3130, 0x318F), (0xA960, 0xA97F), (0xAC00, 0xD7FF)]),
        ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", null),
    ];

    static readonly Lazy<FontStack> LazyDefault = new(() => Load(DebianFonts));

    readonly FontFace[] _faces;
    readonly ConcurrentDictionary<int, (byte Font, float Advance)> _glyphs = new();

    public FontStack(IEnumerable<FontFace> faces) => _faces = faces.ToArray();

    /// <summary>The stack of <see cref="DebianFonts"/> that are installed, made once per process.</summary>
    public static FontStack Default => LazyDefault.Value;

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>A stack of the fonts that load; each one missing is said once in the device log.</summary>
    public static FontStack Load(IEnumerable<(string Path, (int First, int Last)[]? Serves)> fonts)
    {
        var faces = new List<FontFace>();
        foreach ((string path, (int, int)[]? serves) in fonts)
        {
            if (FontFace.Load(path, serves, out string? problem) is { } face) faces.Add(face);
            else DeviceLog.Write("engine fail load font (" + path + "): " + problem + "; its scripts are drawn by the other fonts or not at all");
        }
        return new FontStack(faces);
    }

    public byte FontOf(int codepoint) => Lookup(codepoint).Font;

    public float Advance(int codepoint, float size) => Lookup(codepoint).Advance * size;

    public float Ascent(float size) => _faces.Length > 0 ? _faces[0].AscentRatio * size : 0.8f * size;

    public float Descent(float size) => size - Ascent(size);

    /// <summary>The code point each glyph is drawn as: itself, or the replacement character when no font has it.</summary>
    public static int Drawn(int codepoint, byte font) => font == NoFont ? Replacement : codepoint;

    (byte Font, float Advance) Lookup(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var known)) return known;
        known = Find(codepoint);
        _glyphs.TryAdd(codepoint, known);
        return known;
    }

    (byte, float) Find(int codepoint)
    {
        if (IsCombiningMark(codepoint))
        {
            for (int i = 0; i < _faces.Length; i++)
                if (_faces[i].Has(codepoint)) return ((byte)i, 0);
            return (NoFont, 0);
        }
        for (int i = 0; i < _faces.Length; i++)
            if (_faces[i].Has(codepoint)) return ((byte)i, _faces[i].AdvanceRatio(codepoint));
        float replacement = _faces.Length > 0 ? _faces[0].AdvanceRatio(Replacement) : 0.5f;
        return (NoFont, replacement > 0 ? replacement : 0.5f);
    }

    public static bool IsCombiningMark(int codepoint) =>
        CharUnicodeInfo.GetUnicodeCategory(codepoint) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    public void Dispose()
    {
        foreach (FontFace face in _faces) face.Dispose();
    }
}
