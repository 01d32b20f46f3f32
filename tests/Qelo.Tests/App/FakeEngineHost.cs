namespace Qelo.Tests.App;

/// <summary>An engine whose scenes, cameras and battery a test sets, recording loads and quits.</summary>
sealed class FakeEngineHost : IEngineHost
{
    public readonly HashSet<string> Loaded = [];
    public readonly List<string> Loads = [];
    public bool QuitAsked;

    public bool IsSceneLoaded(string name) => Loaded.Contains(name);
    public void LoadSceneAsync(string name) => Loads.Add(name);
    public void Quit() => QuitAsked = true;
    public IReadOnlyList<string> CameraNames { get; set; } = [];
    public BatteryStatus BatteryStatus { get; set; }
    public float BatteryLevel { get; set; } = -1;
}
