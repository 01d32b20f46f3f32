/*
 * Turns canvas calls into raylib calls, which must come between BeginFrame and EndFrame. Text is
 * split into code points, each placed by the font stack and drawn from the atlas of its font.
 * Graphics-card copies of pictures and targets are kept in the Native slot of their Texture or
 * RenderTarget, made on first use and freed when that object is released. The clip list and the
 * target flag are shared by the drawing calls, and EndFrame closes what a frame left open.
 */
using System.Numerics;
using System.Text;
using Qelo.Platform.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Qelo.Platform.Render;

/// <summary>
/// Draws into the raylib window. Text is drawn with the font stack, each font from its own glyph
/// atlas; masks are scissor rectangles; a render target is a render texture, shown in the 3-D
/// view on a textured quad.
/// </summary>
internal sealed class RaylibCanvas : Canvas, IDisposable
{
    // Glyphs are rasterised once at this size and scaled; large enough for captions.
    const int PrimaryBaseSize = 96;
    const int FallbackBaseSize = 64;

    readonly FontStack _fonts;
    readonly GlyphAtlas[] _atlases;
    /// <summary>
    /// Each entry is already cut to the one below it, so the last alone is the limit in force.
    /// </summary>
    readonly List<Rect> _clips = [];
    /// <summary>
    /// Handed to the atlases, which rebuild at most once for each value; BeginFrame raises it, so a
    /// glyph left waiting gets its turn.
    /// </summary>
    long _frame;
    bool _inTarget;

    /// <summary>
    /// The raylib window must be open by now, as the first atlas goes onto the graphics card here.
    /// Atlas i belongs to face i; fallback atlases start empty and are built when a glyph first
    /// needs them.
    /// </summary>
    public RaylibCanvas(FontStack fonts)
    {
        _fonts = fonts;
        _atlases = new GlyphAtlas[fonts.Faces.Count];
        for (int i = 0; i < _atlases.Length; i++)
            _atlases[i] = new GlyphAtlas(fonts.Faces[i], i == 0 ? PrimaryBaseSize : FallbackBaseSize, i == 0 ? LatinCodepoints() : []);
    }

    public override int Width => Raylib.GetScreenWidth();

    public override int Height => Raylib.GetScreenHeight();

    public override void Clear(Color color) => Raylib.ClearBackground(ToRaylib(color));

    public override void DrawRectangle(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), ToRaylib(color));

    public override void DrawText(string text, float x, float y, float size, Color color)
    {
        // y is the top of the line, but glyphs are placed by baseline, so that different fonts in
        // one line stand level.
        float pen = x, baseline = y + _fonts.Ascent(size);
        foreach (Rune rune in text.EnumerateRunes())
        {
            byte font = _fonts.FontOf(rune.Value);
            DrawGlyph(new GlyphDraw(rune.Value, font, pen, baseline, size, color));
            // The pen moves on even when the glyph was not drawn, so the rest of the line does not
            // shift once it appears.
            pen += _fonts.Advance(rune.Value, size);
        }
    }

    public override Vector2 MeasureText(string text, float size)
    {
        // Adds up the same advances that DrawText moves by, so both agree on the width. The height
        // is the size itself, even for empty text.
        float width = 0;
        foreach (Rune rune in text.EnumerateRunes()) width += _fonts.Advance(rune.Value, size);
        return new Vector2(width, size);
    }

    public override void DrawGlyphs(ReadOnlySpan<GlyphDraw> glyphs)
    {
        foreach (GlyphDraw glyph in glyphs) DrawGlyph(glyph);
    }

    void DrawGlyph(in GlyphDraw glyph)
    {
        int codepoint = FontStack.Drawn(glyph.Codepoint, glyph.Font);
        // A code point that no font holds is drawn from the first atlas.
        int index = glyph.Font == FontStack.NoFont ? 0 : glyph.Font;
        if (index >= _atlases.Length || codepoint == ' ') return;
        GlyphAtlas atlas = _atlases[index];
        // On false the glyph is left out of this frame; the atlas has asked for another one.
        if (!atlas.TryGet(codepoint, _frame, out Font font)) return;
        // raylib wants the top of the glyph's line: with baseline 100, size 40 and an ascent ratio
        // of 0.8, that is 100 - 32 = 68.
        var top = new Vector2(glyph.X, glyph.Baseline - atlas.AscentRatio * glyph.Size);
        Raylib.DrawTextCodepoint(font, codepoint, top, glyph.Size, ToRaylib(glyph.Color));
    }

    public override void PushClip(Rect area)
    {
        Rect clip = _clips.Count > 0 ? _clips[^1].Intersect(area) : area;
        _clips.Add(clip);
        ApplyClip();
    }

    public override void PopClip()
    {
        // A pop without a push is ignored.
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        ApplyClip();
    }

    /// <summary>
    /// raylib holds one scissor rectangle and no stack, so it is set anew from the last entry after
    /// each push or pop.
    /// </summary>
    void ApplyClip()
    {
        if (_clips.Count == 0)
        {
            Raylib.EndScissorMode();
            return;
        }
        Rect c = _clips[^1];
        Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    public override void BeginTarget(RenderTarget target, Color clear)
    {
        // raylib's EndTextureMode goes back to the window, not to an outer target, so a nested one
        // could not be resumed.
        if (_inTarget) throw new InvalidOperationException("Targets do not nest.");
        // Resizing the target drops its texture, so the next use makes one of the new size here.
        if (target.Native is not TargetTexture texture)
        {
            texture = new TargetTexture(target.Width, target.Height);
            target.Native = texture;
        }
        _inTarget = true;
        Raylib.BeginTextureMode(texture.Texture);
        Raylib.ClearBackground(ToRaylib(clear));
    }

    public override void EndTarget()
    {
        if (!_inTarget) return;
        _inTarget = false;
        // Drops all clips, also those pushed before BeginTarget; a caller that still needs one
        // must push it again.
        _clips.Clear();
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    public override void DrawTexture(Texture texture, ReadOnlySpan<Vector2> corners, Rect uv, Color tint)
    {
        // For a part with Y 0.25 and height 0.5, v is 0.75 at the lower corners and 0.25 at the
        // upper ones.
        if (PictureOf(texture) is not { } picture) return;
        // The pixels' first row is the picture's top, so v runs downward here.
        float u0 = uv.X, u1 = uv.X + uv.Width, v0 = 1 - uv.Y, v1 = 1 - (uv.Y + uv.Height);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(picture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Corner(corners[1], u0, v1);
        Corner(corners[0], u0, v0);
        Corner(corners[3], u1, v0);
        Corner(corners[2], u1, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    static void Corner(Vector2 corner, float u, float v)
    {
        // The texture coordinate applies to the vertex that follows, so it has to be set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(corner.X, corner.Y);
    }

    // Made on first use and again whenever the pixels changed; none while the picture has no pixels.
    static TexturePicture? PictureOf(Texture texture)
    {
        var picture = texture.Native as TexturePicture;
        if (picture != null && texture.NativeVersion == texture.Version) return picture;
        // A camera may not know its size yet; an earlier picture, if there is one, stays in use.
        if (texture.Width <= 0 || texture.Height <= 0) return picture;
        // Buffer and texture have a fixed size, so a new size needs a new picture. Release also
        // resets NativeVersion.
        if (picture == null || picture.Width != texture.Width || picture.Height != texture.Height)
        {
            texture.Release();
            picture = new TexturePicture(texture.Width, texture.Height);
            texture.Native = picture;
        }
        // When no pixels come, the last loaded ones stay on show. The version is left unset, so
        // the next draw tries again.
        if (!picture.Load(texture)) return picture.Loaded ? picture : null;
        texture.NativeVersion = texture.Version;
        return picture;
    }

    public override void DrawTargetInView(RenderTarget target, ViewPose camera, ReadOnlySpan<Vector3> corners)
    {
        // A target that was never drawn into has no texture and shows nothing.
        if (target.Native is not TargetTexture texture) return;
        // The view's space turns clockwise (forward is +z); raylib's turns the other way.
        var view = new Camera3D
        {
            Position = Flip(camera.Position),
            Target = Flip(camera.Position + camera.Forward),
            Up = Flip(camera.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture.Texture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // A render texture's first row is its bottom.
        Vertex(corners[0], 0, 0);
        Vertex(corners[3], 1, 0);
        Vertex(corners[2], 1, 1);
        Vertex(corners[1], 0, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    static void Vertex(Vector3 corner, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Vector3 p = Flip(corner);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Camera and corners must both pass through this, or they would stand in different spaces.
    /// Forward (0, 0, 1) becomes (0, 0, -1).
    /// </summary>
    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal override void BeginFrame()
    {
        _frame++;
        Raylib.BeginDrawing();
    }

    internal override void EndFrame()
    {
        // The target is closed first so that EndDrawing finishes the window's picture; this clears
        // the clips as well, so the check below serves frames without an open target.
        if (_inTarget) EndTarget();
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Frees the atlases only, and needs the window still open; pictures and targets go with their
    /// own Release.
    /// </summary>
    public void Dispose()
    {
        foreach (GlyphAtlas atlas in _atlases) atlas.Dispose();
    }

    static RColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// 95 + 224 + 1 = 320 code points, built up front so that common text causes no rebuild while
    /// drawing. The gap from 0x7F to 0x9F holds control characters.
    /// </summary>
    static int[] LatinCodepoints()
    {
        var codepoints = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) codepoints.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) codepoints.Add(c);   // Latin-1 and Latin Extended-A
        // The replacement character, which EnumerateRunes gives for an unpaired surrogate.
        codepoints.Add(0xFFFD);
        return codepoints.ToArray();
    }

    sealed unsafe class TexturePicture(int width, int height) : IDisposable
    {
        /// <summary>
        /// Kept between loads, so a moving picture does not allocate for each new frame; 640 × 480
        /// takes 1,228,800 bytes.
        /// </summary>
        readonly byte[] _pixels = new byte[width * height * 4];

        public int Width { get; } = width;

        public int Height { get; } = height;

        public Texture2D Texture { get; private set; }

        public bool Loaded { get; private set; }

        /// <summary>Takes the picture's current pixels onto the graphics card; false when it has none.</summary>
        public bool Load(Texture texture)
        {
            if (!texture.CopyPixels(_pixels)) return false;
            fixed (byte* data = _pixels)
            {
                if (!Loaded)
                {
                    // The image only borrows the pinned array for the upload, so it must not be
                    // passed to UnloadImage.
                    var image = new Raylib_cs.Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    Texture = Raylib.LoadTextureFromImage(image);
                    // raylib reports a failed load by id 0; Loaded then stays false and the next
                    // draw starts over.
                    Loaded = Texture.Id != 0;
                    if (!Loaded) DeviceLog.Write("engine fail load texture " + Width + "x" + Height);
                    return Loaded;
                }
                // Overwrites the existing texture, which works because its size and format never
                // change.
                Raylib.UpdateTexture(Texture, data);
            }
            return true;
        }

        public void Dispose()
        {
            if (Loaded) Raylib.UnloadTexture(Texture);
            // Keeps a second Dispose from unloading the same texture twice.
            Loaded = false;
        }
    }

    /// <summary>
    /// Lives in RenderTarget.Native, whose Release disposes it.
    /// </summary>
    sealed class TargetTexture : IDisposable
    {
        public TargetTexture(int width, int height) => Texture = Raylib.LoadRenderTexture(width, height);

        public RenderTexture2D Texture { get; }

        public void Dispose() => Raylib.UnloadRenderTexture(Texture);
    }
}
