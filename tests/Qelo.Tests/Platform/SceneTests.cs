/*
 * Tests how scenes are loaded, replaced and added, using Recorder components whose shared log
 * shows the order of the engine's callbacks. A scene is registered under a name with a builder
 * method; a load is then only requested, and the next host step carries it out. The log is static,
 * so the constructor empties it before each test, and the class belongs to a collection whose
 * tests do not run in parallel.
 */
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

[Collection(ProcessCollection.Name)]
public sealed class SceneTests : IDisposable
{
    readonly TestHost _test = new();

    public SceneTests() => Recorder.Reset();

    public void Dispose() => _test.Dispose();

    static void BuildMenu(Scene scene) => new GameObject("Menu").AddComponent<Recorder>();

    static void BuildCast(Scene scene) => new GameObject("Cast").AddComponent<Recorder>();

    [Fact]
    public void ALoadHappensAtTheNextFrameBoundaryAndIsFollowedByTheLoadedEvent()
    {
        SceneManager.Register("Menu", BuildMenu);
        var events = new List<string>();
        // Takes the log as it stands when the event fires, so the text shows which callbacks had
        // run by then.
        SceneManager.SceneLoaded += (scene, mode) => events.Add(scene.Name + " " + mode + " " + string.Join(",", Recorder.Log));

        SceneLoad? load = SceneManager.LoadSceneAsync("Menu");
        Assert.NotNull(load);
        // Nothing is built yet: the request waits for the next step.
        Assert.False(load.IsDone);
        Assert.Equal("", SceneManager.ActiveSceneName);

        _test.Host.Step();

        Assert.True(load.IsDone);
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.True(SceneManager.IsLoaded("Menu"));
        // Built and woken before the event, started after it.
        Assert.Equal(["Menu Single Menu.Awake,Menu.OnEnable"], events);
        Assert.Equal(["Menu.Awake", "Menu.OnEnable", "Menu.Start"], Recorder.Log);
        Assert.Same(load.Scene, GameObject.Find("Menu")!.Scene);
    }

    [Fact]
    public void ASingleLoadDestroysSceneObjectsButKeepsTheKeptOnes()
    {
        var app = new GameObject("App");
        app.AddComponent<Recorder>();
        GameObject.DontDestroyOnLoad(app);
        var child = new GameObject("Child");
        // The child is never marked as kept itself; it survives through its parent.
        child.SetParent(app);
        _test.StartScene("Menu", BuildMenu);
        SceneManager.Register("Cast", BuildCast);
        GameObject menu = GameObject.Find("Menu")!;
        // Drops the entries from setting up, so the list below holds only what the change of scene
        // causes.
        Recorder.Log.Clear();

        SceneManager.LoadSceneAsync("Cast");
        _test.Host.Step();

        Assert.False(menu.IsAlive);
        Assert.True(app.IsAlive);
        Assert.True(child.IsAlive);
        // A kept object belongs to no scene. App also writes nothing to the log, so it was neither
        // disabled nor woken again.
        Assert.Null(app.Scene);
        Assert.Equal(["Menu.OnDisable", "Menu.OnDestroy", "Cast.Awake", "Cast.OnEnable", "Cast.Start"], Recorder.Log);
        Assert.Equal("Cast", SceneManager.ActiveSceneName);
        Assert.False(SceneManager.IsLoaded("Menu"));
    }

    [Fact]
    public void AnAdditiveLoadKeepsTheActiveScene()
    {
        _test.StartScene("Menu", BuildMenu);
        SceneManager.Register("Cast", BuildCast);

        SceneManager.LoadSceneAsync("Cast", LoadSceneMode.Additive);
        _test.Host.Step();

        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.True(SceneManager.IsLoaded("Menu"));
        Assert.True(SceneManager.IsLoaded("Cast"));
        Assert.Equal("Cast", GameObject.Find("Cast")!.Scene!.Name);
    }

    [Fact]
    public void AnUnknownSceneIsRefusedWithALogLine()
    {
        var lines = new List<string>();
        void OnLine(string line) => lines.Add(line);
        DeviceLog.LineWritten += OnLine;
        try
        {
            // An unknown name gives null and a log line here, whereas starting the host with one
            // throws.
            Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
            Assert.Contains("engine fail LoadSceneAsync unknown scene (Nowhere)", lines);
            Assert.Throws<ArgumentException>(() => _test.Host.Run("Nowhere"));
        }
        finally
        {
            DeviceLog.LineWritten -= OnLine;
        }
    }
}
