using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>The application's scenes, registered with the engine by name before the first load.</summary>
public static class Scenes
{
    public static void Register()
    {
        Add(PairingScene.Name, PairingScene.Build);
        Add(RayneoScene.Name, RayneoScene.Build);
        Add(ReactCast.Name, ReactCast.Build);
        Add(EmptyScene.Name, EmptyScene.Build);
    }

    // Each host starts with no scenes; a second call for the same host adds nothing.
    static void Add(string name, Action<Scene> build)
    {
        if (!SceneManager.IsRegistered(name)) SceneManager.Register(name, build);
    }
}
