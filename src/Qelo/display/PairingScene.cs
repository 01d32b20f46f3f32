using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// The pairing scene: shown while the user is not signed in, and over any scene after a triple
/// tap. A panel held in front of the head shows the pair code large (or "Generating" until there
/// is one) and the battery.
/// </summary>
internal static class PairingScene
{
    public const string Name = "PairingScene";

    public static void Build(Scene scene) => SceneScaffold.Build(() =>
    {
        new GameObject("Main Camera").AddComponent<ViewCamera>();
        GameObject canvas = SceneUi.Canvas(RenderMode.WorldSpace);
        canvas.AddComponent<ArFollowHard>();
        canvas.AddComponent<TextLocalizer>();
        new GameObject("Controller").AddComponent<PairingSceneController>();

        SceneUi.Label(SceneUi.Node(canvas, "Logo", new Vector2(0.3f, 0.78f), new Vector2(0.7f, 0.95f)).GameObject, "QELO", 110, new Color(255, 200, 40));

        // Off until wired: the fitter fits as it comes on.
        RectTransform codeBox = SceneUi.Node(canvas, "PairCode", new Vector2(0.15f, 0.3f), new Vector2(0.85f, 0.7f));
        codeBox.GameObject.SetActive(false);
        AspectFitter fitter = codeBox.GameObject.AddComponent<AspectFitter>();
        fitter.MinAnchor = codeBox.AnchorMin;
        fitter.MaxAnchor = codeBox.AnchorMax;
        fitter.MaxAspect = 3.5f;
        codeBox.GameObject.AddComponent<Image>().Color = new Color(16, 24, 40);
        RichTextLabel code = SceneUi.Label(codeBox.GameObject, "", 220, Color.White);
        code.RectTransform.SizeDelta = new Vector2(-40, -40);
        codeBox.GameObject.SetActive(true);
        canvas.AddComponent<PairCodeShow>().pairCodeGame = codeBox.GameObject;

        SceneUi.BatteryBar(canvas, new Vector2(0.93f, 0.86f), new Vector2(0.96f, 0.95f));
        return canvas;
    });
}
