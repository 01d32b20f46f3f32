using Qelo.Platform.Engine;
using Raylib_cs;

namespace Qelo.Platform.Render;

/// <summary>
/// The glyphs of one font rasterised into one texture. A code point it lacks joins the texture by a
/// rebuild, at most once per frame; others that arrive in the same frame wait for the next.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    const int Padding = 4;

    readonly FontFace _face;
    readonly int _baseSize;
    readonly HashSet<int> _wanted = [];
    readonly HashSet<int> _built = [];
    Font _font;
    bool _loaded;
    long _rebuiltInFrame = -1;

    public GlyphAtlas(FontFace face, int baseSize, IEnumerable<int> first)
    {
        _face = face;
        _baseSize = baseSize;
        _wanted.UnionWith(first);
        if (_wanted.Count > 0) Rebuild();
    }

    public float AscentRatio => _face.AscentRatio;

    /// <summary>The atlas font holding the code point, or false when it must wait for the next frame.</summary>
    public bool TryGet(int codepoint, long frame, out Font font)
    {
        font = _font;
        if (_built.Contains(codepoint)) return true;
        _wanted.Add(codepoint);
        if (_rebuiltInFrame == frame)
        {
            Application.ContentChanged();
            return false;
        }
        _rebuiltInFrame = frame;
        Rebuild();
        font = _font;
        return _built.Contains(codepoint);
    }

    void Rebuild()
    {
        // Quads still batched may use the old texture: draw them before it goes.
        Rlgl.DrawRenderBatchActive();
        Unload();
        _built.Clear();
        int[] codepoints = _wanted.ToArray();
        if (Build(codepoints) is not { } font)
        {
            DeviceLog.Write("engine fail build glyph atlas (" + _face.Path + ", " + codepoints.Length + " glyphs)");
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _font = font;
        _loaded = true;
        _built.UnionWith(codepoints);
    }

    // raylib's own loader sizes the atlas for many small glyphs; a few large ones (CJK) then do
    // not fit. Packing with a taller row estimate leaves room for both.
    unsafe Font? Build(int[] codepoints)
    {
        fixed (byte* data = _face.Data)
        fixed (int* wanted = codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(data, _face.Data.Length, _baseSize, wanted, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            Raylib_cs.Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, _baseSize * 3 / 2, Padding, 1);
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                if (recs != null) Raylib.MemFree(recs);
                return null;
            }
            Texture2D texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            return new Font
            {
                BaseSize = _baseSize,
                GlyphCount = codepoints.Length,
                GlyphPadding = Padding,
                Texture = texture,
                Recs = recs,
                Glyphs = glyphs,
            };
        }
    }

    void Unload()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
    }

    public void Dispose() => Unload();
}
