namespace Qelo;

// Scene loading and quitting, through the engine host.
public static partial class AppState
{
    /// <summary>Loads the forced scene when one is set, else the normal scene.</summary>
    public static void LoadScene() => LoadScene(ForcedScene ?? NormalScene);

    public static void LoadScene(string? name)
    {
        if (name == TargetScene) return;
        TargetScene = name;
        if (name is null) return;
        var engine = TheEngine;
        if (engine is null)
        {
            _log.W?.Log("LoadScene skip (" + name + ") no engine");
        }
        else if (engine.IsSceneLoaded(name))
        {
            _log.D?.Log("LoadScene skip (" + name + ")");
        }
        else
        {
            _log.D?.Log("LoadScene load (" + name + ")");
            engine.LoadSceneAsync(name);
        }
    }

    /// <summary>Asks the engine to end the application.</summary>
    public static void Quit() => TheEngine?.Quit();
}
