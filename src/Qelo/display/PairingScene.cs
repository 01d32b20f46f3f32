using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>The pairing scene: shown while the user is not signed in, and over any scene after a triple tap.</summary>
internal static class PairingScene
{
    public const string Name = "PairingScene";

    public static void Build(Scene scene) => SceneScaffold.Build(scene);
}
