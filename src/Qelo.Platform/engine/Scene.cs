namespace Qelo.Platform.Engine;

/// <summary>A loaded scene: a name and the root objects made while it was built or active.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public List<GameObject> GetRootGameObjects() => EngineHost.Running.World.RootsOf(this).ToList();

    public override string ToString() => Name;
}

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (kept objects stay) and makes the new one active.</summary>
    Single,
    /// <summary>Adds the scene beside the loaded ones; the active scene stays.</summary>
    Additive,
}

/// <summary>A requested scene load; it completes at the next frame boundary.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded scene, once <see cref="IsDone"/>.</summary>
    public Scene? Scene { get; private set; }

    public event Action<SceneLoad>? Completed;

    internal void Finish(Scene scene)
    {
        Scene = scene;
        IsDone = true;
        EngineErrors.Each(Completed, h => h(this), "SceneLoad.Completed (" + SceneName + ")");
    }
}
