using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>The glasses' caption scene, the cast scene in responder mode.</summary>
internal static class RayneoScene
{
    public const string Name = "RayneoScene";

    public static void Build(Scene scene)
    {
        SceneScaffold.Build(scene);
        CaptionPanel.Build(RenderMode.WorldSpace);
    }
}
