namespace Qelo.Platform.Render;

/// <summary>A filled rectangle in the object's rectangle, in the graphic's colour.</summary>
public sealed class Image : Graphic
{
    protected internal override void Draw(in UiDrawContext context)
    {
        Color color = context.Fade(Color);
        if (color.A == 0) return;
        Rect r = context.ToPixels(RectTransform.WorldRect);
        context.Target.DrawRectangle(r.X, r.Y, r.Width, r.Height, color);
    }
}
