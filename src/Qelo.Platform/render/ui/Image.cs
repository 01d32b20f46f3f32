using System.Numerics;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>
/// A filled rectangle in the object's rectangle, in the graphic's colour; with a picture, the
/// part <see cref="UvRect"/> of it, tinted by the colour and turned with the rectangle.
/// </summary>
public sealed class Image : Graphic
{
    static readonly Rect WholePicture = new(0, 0, 1, 1);

    Texture? _texture;
    Rect _uvRect = WholePicture;

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            Application.ContentChanged();
        }
    }

    /// <summary>The part of the picture shown: fractions with 0, 0 at its lower-left; a negative size mirrors.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            Application.ContentChanged();
        }
    }

    protected internal override void Draw(in UiDrawContext context)
    {
        Color color = context.Fade(Color);
        if (color.A == 0) return;
        RectTransform rect = RectTransform;
        if (_texture == null)
        {
            Rect r = context.ToPixels(rect.WorldRect);
            context.Target.DrawRectangle(r.X, r.Y, r.Width, r.Height, color);
            return;
        }
        Rect own = rect.Rect;
        float angle = rect.PlaneAngle * (MathF.PI / 180);
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Corner(context, rect, new Vector2(own.X, own.Y), angle);
        corners[1] = Corner(context, rect, new Vector2(own.X, own.YMax), angle);
        corners[2] = Corner(context, rect, new Vector2(own.XMax, own.YMax), angle);
        corners[3] = Corner(context, rect, new Vector2(own.XMax, own.Y), angle);
        context.Target.DrawTexture(_texture, corners, _uvRect, color);
    }

    // Turned about the pivot, the origin of the rectangle's own space.
    static Vector2 Corner(in UiDrawContext context, RectTransform rect, Vector2 local, float angle)
    {
        (float sin, float cos) = MathF.SinCos(angle);
        var turned = new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        return context.ToPixels(rect.TransformPoint(turned));
    }
}
