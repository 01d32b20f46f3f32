using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// The glasses' caption scene, the cast scene in responder mode: the caption panel in the 3-D
/// view, recentred and gliding after the head, with the camera view behind the captions; the
/// start and stop indicators, the pair code while pairing is shown, and the battery.
/// </summary>
internal static class RayneoScene
{
    public const string Name = "RayneoScene";

    static readonly Color Dim = new(200, 200, 200);

    public static void Build(Scene scene) => SceneScaffold.Build(() =>
    {
        CaptionHUD hud = CaptionPanel.Build(RenderMode.WorldSpace);
        GameObject canvas = hud.GameObject.Root;
        canvas.AddComponent<ArTouchZoom>();

        RayneoControl control = new GameObject("Controller").AddComponent<RayneoControl>();
        control.startGame = Indicator(canvas, "Start", "QELO.L.T.caption.start", new Color(60, 200, 90));
        control.stopGame = Indicator(canvas, "Stop", "QELO.L.T.caption.stop", new Color(230, 60, 60));

        RectTransform code = SceneUi.Node(canvas, "PairCode", new Vector2(0.35f, 0.62f), new Vector2(0.65f, 0.9f));
        code.GameObject.AddComponent<Image>().Color = new Color(16, 24, 40);
        SceneUi.Label(code.GameObject, "", 150, Color.White);
        control.pairCodeGame = code.GameObject;

        SceneUi.BatteryBar(canvas, new Vector2(0.93f, 0.86f), new Vector2(0.96f, 0.95f));
        return canvas;
    });

    // A coloured mark and a word along the top-left edge.
    static GameObject Indicator(GameObject canvas, string name, string text, Color mark)
    {
        GameObject indicator = SceneUi.Node(canvas, name, new Vector2(0.03f, 0.88f), new Vector2(0.3f, 0.95f)).GameObject;
        SceneUi.Box(indicator, "Mark", new Vector2(0, 0.15f), new Vector2(0.12f, 0.85f), mark);
        GameObject word = SceneUi.Node(indicator, "Word", new Vector2(0.17f, 0), Vector2.One).GameObject;
        SceneUi.Label(word, text, 56, Dim, TextAnchor.MiddleLeft);
        return indicator;
    }
}
