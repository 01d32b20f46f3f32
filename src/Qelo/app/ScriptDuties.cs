using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// A scene's own start-up work: the disclaimer caption once per process and the AR-mode flag for
/// the web UI, which it pushes again whenever it changes. Comes and goes with its scene. Main thread.
/// </summary>
public sealed class ScriptDuties : Component
{
    /// <summary>Indicator icons set by the scene.</summary>
    public GameObject? IconConnected;
    public GameObject? IconListening;

    // One disclaimer per process, whichever scene starts first.
    static bool _disclaimerDone;

    Logger? _log;
    bool _haveArMode;

    protected override void Awake() => _log = new Logger("ScriptDuties");

    protected override void Start()
    {
        PostDisclaimer();
        if (AppState.TheWebViewer is null)
        {
            _log!.T?.Log("failure AppState.TheWebViewer");
            return;
        }
        _haveArMode = AppState.HaveArMode;
        AppState.PushHaveArMode();
    }

    static void PostDisclaimer()
    {
        if (_disclaimerDone) return;
        _disclaimerDone = true;
        string text = L.T("disclaimer");
        // Processing is off, so the caption display shows it without treating it as speech.
        AppState.TheCaptionHud?.PendingUpdates.Enqueue(new TranscriptResult
        {
            TextStable = text,
            TextPartial = "",
            SpeakerId = AppState.QeloSpeakerLabel,
            Partial = false,
            DisableProcessing = true,
        });
    }

    /// <summary>Forgets that the disclaimer was posted; tests only.</summary>
    internal static void ResetForTests() => _disclaimerDone = false;

    protected override void FixedUpdate()
    {
        if (AppState.HaveArMode != _haveArMode)
        {
            _haveArMode = AppState.HaveArMode;
            AppState.PushHaveArMode();
        }
    }
}
