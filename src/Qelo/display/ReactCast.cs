using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>The phone's cast scene, shown while the web UI drives the captions: the captions over the camera view, in the landscape lock.</summary>
internal static class ReactCast
{
    public const string Name = "ReactCast";

    public static void Build(Scene scene) => SceneScaffold.Build(() =>
    {
        CaptionHUD hud = CaptionPanel.Build(RenderMode.ScreenSpace);
        new GameObject("Controller").AddComponent<ReactCastController>();
        return hud.GameObject.Root;
    });
}
