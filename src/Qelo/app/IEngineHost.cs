namespace Qelo;

/// <summary>What the application state asks of the engine: scenes, quitting, cameras and the battery.</summary>
public interface IEngineHost
{
    bool IsSceneLoaded(string name);

    /// <summary>Starts loading the scene; it replaces the current one at the next frame boundary.</summary>
    void LoadSceneAsync(string name);

    void Quit();

    /// <summary>The names of the cameras the platform reports, in its order.</summary>
    IReadOnlyList<string> CameraNames { get; }

    BatteryStatus BatteryStatus { get; }

    /// <summary>0 to 1, or -1 when unknown.</summary>
    float BatteryLevel { get; }
}
