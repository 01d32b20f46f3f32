using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>A line along the foot of the window while a store cannot be written, over whatever the scene drew.</summary>
internal sealed class StoreNoticeView : Component
{
    static readonly Color Band = new(140, 20, 20);

    protected override void OnDraw(Canvas canvas)
    {
        if (StoreHealth.Notice is not { } notice) return;
        float size = canvas.Height / 24f;
        canvas.DrawRectangle(0, canvas.Height - size * 2, canvas.Width, size * 2, Band);
        float width = canvas.MeasureText(notice, size).X;
        canvas.DrawText(notice, (canvas.Width - width) / 2, canvas.Height - size * 1.5f, size, Color.White);
    }
}
