using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// A scene's own start-up work: the disclaimer caption once per process, the scene's button
/// objects for the web viewer, the AR-mode flag for the web UI. Comes and goes with its scene.
/// Main thread.
/// </summary>
public sealed class ScriptDuties : Component
{
    /// <summary>Indicator icons set by the scene.</summary>
    public GameObject? IconConnected;
    public GameObject? IconListening;

    Logger? _log;
    bool _haveArMode;
    long _fixedCount;

    protected override void Awake() => _log = new Logger("ScriptDuties");

    protected override void Start()
    {
        if (AppState.TheWebViewer is null)
        {
            _log!.T?.Log("failure AppState.TheWebViewer");
            return;
        }
        _haveArMode = AppState.HaveArMode;
        AppState.PushHaveArMode();
    }

    protected override void FixedUpdate()
    {
        _fixedCount++;
        if (AppState.HaveArMode != _haveArMode)
        {
            _haveArMode = AppState.HaveArMode;
            AppState.PushHaveArMode();
        }
    }
}
