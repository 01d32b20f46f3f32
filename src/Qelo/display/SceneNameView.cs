using System.Globalization;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>Stands in for a scene's contents until they are drawn: the scene's name and the engine time.</summary>
internal sealed class SceneNameView : Component
{
    static readonly Color Background = new(16, 24, 40);
    static readonly Color Accent = new(255, 200, 40);

    const int ClockStep = 10;

    string _title = "";
    string _time = "";
    long _second = -1;

    protected override void Start() => _title = GameObject.Scene?.Name ?? "";

    // Ten-second steps: an unchanged window is not drawn again, and a redraw in software GL costs
    // about 20 ms of processor time, so a clock ticking every second would be most of what an
    // idle window costs.
    protected override void Update()
    {
        long second = (long)Math.Floor(EngineTime.FixedTime / ClockStep) * ClockStep;
        if (second == _second) return;
        _second = second;
        _time = "engine time " + second.ToString(CultureInfo.InvariantCulture) + " s";
        Application.RequestRedraw();
    }

    protected override void OnDraw(Canvas canvas)
    {
        canvas.Clear(Background);
        float titleSize = canvas.Height / 8f;
        DrawCentred(canvas, _title, canvas.Height / 2f - titleSize * 0.75f, titleSize, Color.White);
        canvas.DrawRectangle(canvas.Width * 0.3f, canvas.Height / 2f + titleSize * 0.4f, canvas.Width * 0.4f, 4, Accent);
        DrawCentred(canvas, _time, canvas.Height / 2f + titleSize * 0.6f, titleSize / 3, Accent);
    }

    static void DrawCentred(Canvas canvas, string text, float y, float size, Color color)
    {
        float width = canvas.MeasureText(text, size).X;
        canvas.DrawText(text, (canvas.Width - width) / 2, y, size, color);
    }
}
