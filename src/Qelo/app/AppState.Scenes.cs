using Qelo.Platform.Engine;

namespace Qelo;

// Scene loading and quitting. Scenes load on the engine's main thread at the next frame boundary.
public static partial class AppState
{
    /// <summary>Loads the forced scene when one is set, else the normal scene.</summary>
    public static void LoadScene() => LoadScene(ForcedScene ?? NormalScene);

    public static void LoadScene(string? name)
    {
        if (name == TargetScene) return;
        TargetScene = name;
        if (name is null) return;
        if (SceneManager.IsLoaded(name))
        {
            _log.D?.Log("LoadScene skip (" + name + ")");
            return;
        }
        if (EngineHost.Current is null)
        {
            _log.W?.Log("LoadScene skip (" + name + ") no engine");
            return;
        }
        _log.D?.Log("LoadScene load (" + name + ")");
        try
        {
            SceneManager.LoadSceneAsync(name);
        }
        catch (InvalidOperationException ex)
        {
            _log.W?.Log("LoadScene fail (" + name + ") (" + ex.Message + ")");
        }
    }

    /// <summary>Asks the engine to end the application.</summary>
    public static void Quit() => Application.Quit();
}
