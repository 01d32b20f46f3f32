using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

/// <summary>A component that writes each callback it receives to <see cref="Log"/>, tagged with its object's name.</summary>
internal class Recorder : Component
{
    public static List<string> Log { get; private set; } = [];

    /// <summary>Also write the per-step and per-frame calls, with the step or frame number.</summary>
    public static bool Steps { get; set; }

    public static void Reset()
    {
        Log = [];
        Steps = false;
    }

    protected virtual string Tag => GameObject.Name;

    void Write(string what) => Log.Add(Tag + "." + what);

    protected override void Awake() => Write("Awake");
    protected override void OnEnable() => Write("OnEnable");
    protected override void Start() => Write("Start");
    protected override void FixedUpdate() { if (Steps) Write("Fixed" + EngineTime.FixedStepCount); }
    protected override void Update() { if (Steps) Write("Update" + EngineTime.FrameCount); }
    protected override void OnDisable() => Write("OnDisable");
    protected override void OnDestroy() => Write("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Write("Pause(" + paused + ")");
    protected override void OnApplicationFocus(bool focused) => Write("Focus(" + focused + ")");
    protected override void OnApplicationQuit() => Write("Quit");
}

/// <summary>A second recorder type, to tell two components on one object apart.</summary>
internal sealed class SecondRecorder : Recorder
{
    protected override string Tag => GameObject.Name + "#2";
}
