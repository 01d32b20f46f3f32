namespace Qelo.Platform.Engine;

/// <summary>
/// Scenes registered by name in code and loaded at the next frame boundary. A scene is built by
/// its registered action; the objects it makes belong to it. Main thread only.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    static readonly Queue<SceneLoad> Pending = new();
    static readonly List<Scene> Loaded = [];
    static Scene _active = NewBootScene();
    static Scene? _building;

    /// <summary>Raised after a scene was built, before its components start.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    public static event Action<Scene>? SceneUnloaded;

    /// <summary>The scene new objects go to. Before the first load it is an empty scene named "".</summary>
    public static Scene ActiveScene => _active;

    public static string ActiveSceneName => _active.Name;

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!Builders.TryAdd(name, build))
            throw new ArgumentException("A scene named '" + name + "' is already registered.", nameof(name));
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static bool IsLoaded(string name) => Loaded.Exists(s => s.Name == name);

    /// <summary>Queues a load for the next frame boundary (the start of the next pass of the loop); null, with a log line, for an unknown name.</summary>
    public static SceneLoad? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        EngineHost.Running.CheckMainThread();
        if (!Builders.ContainsKey(name))
        {
            DeviceLog.Write("engine fail LoadSceneAsync unknown scene (" + name + ")");
            return null;
        }
        var load = new SceneLoad(name, mode);
        Pending.Enqueue(load);
        return load;
    }

    internal static Scene SceneForNewObjects => _building ?? _active;

    /// <summary>Carries out the loads queued before this frame boundary; later requests wait for the next one.</summary>
    internal static void LoadPending(EngineWorld world)
    {
        for (int n = Pending.Count; n > 0; n--)
        {
            SceneLoad load = Pending.Dequeue();
            if (load.Mode == LoadSceneMode.Single) UnloadAll(world);
            var scene = new Scene(load.SceneName);
            Loaded.Add(scene);
            if (load.Mode == LoadSceneMode.Single) _active = scene;
            _building = scene;
            try
            {
                Builders[load.SceneName](scene);
            }
            catch (Exception e)
            {
                EngineErrors.Report(e, "build scene (" + scene.Name + ")");
            }
            finally
            {
                _building = null;
            }
            scene.IsLoaded = true;
            EngineErrors.Each(SceneLoaded, h => h(scene, load.Mode), "SceneLoaded (" + scene.Name + ")");
            load.Finish(scene);
        }
    }

    static void UnloadAll(EngineWorld world)
    {
        foreach (Scene scene in Loaded.ToList())
        {
            world.DestroyScene(scene);
            scene.IsLoaded = false;
            Loaded.Remove(scene);
            EngineErrors.Each(SceneUnloaded, h => h(scene), "SceneUnloaded (" + scene.Name + ")");
        }
    }

    static Scene NewBootScene()
    {
        var boot = new Scene("") { IsLoaded = true };
        Loaded.Add(boot);
        return boot;
    }

    internal static void Reset()
    {
        Builders.Clear();
        Pending.Clear();
        Loaded.Clear();
        _building = null;
        _active = NewBootScene();
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}
