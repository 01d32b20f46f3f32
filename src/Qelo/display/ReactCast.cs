using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>The phone's cast scene, shown while the web UI drives the captions.</summary>
internal static class ReactCast
{
    public const string Name = "ReactCast";

    public static void Build(Scene scene)
    {
        SceneScaffold.Build(scene);
        CaptionPanel.Build(RenderMode.ScreenSpace);
    }
}
