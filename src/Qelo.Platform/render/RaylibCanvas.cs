using System.Numerics;
using Qelo.Platform.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Qelo.Platform.Render;

/// <summary>Draws into the raylib window. Text uses DejaVu Sans, or raylib's built-in font when that cannot be loaded.</summary>
internal sealed class RaylibCanvas : Canvas, IDisposable
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // Glyphs are rasterised once at this size and scaled; large enough for captions.
    const int FontBaseSize = 96;

    readonly Font _font;
    readonly bool _ownFont;

    public RaylibCanvas(string fontPath = DefaultFontPath)
    {
        if (File.Exists(fontPath))
        {
            int[] codepoints = LatinCodepoints();
            _font = Raylib.LoadFontEx(fontPath, FontBaseSize, codepoints, codepoints.Length);
            _ownFont = Raylib.IsFontValid(_font) && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        }
        if (_ownFont)
        {
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            DeviceLog.Write("engine fail load font (" + fontPath + "); drawing with the built-in font");
            _font = Raylib.GetFontDefault();
        }
    }

    public override int Width => Raylib.GetScreenWidth();

    public override int Height => Raylib.GetScreenHeight();

    public override void Clear(Render.Color color) => Raylib.ClearBackground(ToRaylib(color));

    public override void DrawRectangle(float x, float y, float width, float height, Render.Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), ToRaylib(color));

    public override void DrawText(string text, float x, float y, float size, Render.Color color) =>
        Raylib.DrawTextEx(_font, text, new Vector2(x, y), size, Spacing(size), ToRaylib(color));

    public override Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(_font, text, size, Spacing(size));

    internal override void BeginFrame() => Raylib.BeginDrawing();

    internal override void EndFrame() => Raylib.EndDrawing();

    public void Dispose()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
    }

    // The built-in bitmap font needs the spacing raylib's own DrawText uses; a TrueType font has its own.
    float Spacing(float size) => _ownFont ? 0 : size / 10;

    static RColor ToRaylib(Render.Color c) => new(c.R, c.G, c.B, c.A);

    static int[] LatinCodepoints()
    {
        var codepoints = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) codepoints.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) codepoints.Add(c);   // Latin-1 and Latin Extended-A
        return codepoints.ToArray();
    }
}
