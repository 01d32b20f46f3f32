using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>The phone's empty scene, shown when there is nothing to cast.</summary>
internal static class EmptyScene
{
    public const string Name = "EmptyScene";

    public static void Build(Scene scene) => SceneScaffold.Build(scene);
}
