using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// A scene's own start-up work: the disclaimer caption once per process, the AR-mode flag for the
/// web UI, which it pushes again whenever it changes, and the audio processor once the recording
/// and Bluetooth permissions are granted. Comes and goes with its scene. Main thread.
/// </summary>
public sealed class ScriptDuties : Component
{
    /// <summary>Indicator icons set by the scene.</summary>
    public GameObject? IconConnected;
    public GameObject? IconListening;

    /// <summary>How often, in fixed steps, the permissions are looked at until the audio processor is added.</summary>
    public const int AudioProcessorEvery = 25;

    // One disclaimer per process, whichever scene starts first.
    static bool _disclaimerDone;

    Logger? _log;
    bool _haveArMode;
    long _fixedCount;
    AudioProcessor? _audioProcessor;

    /// <summary>The audio processor on this object, once there is one.</summary>
    internal AudioProcessor? AudioProcessor => _audioProcessor;

    protected override void Awake() => _log = new Logger("ScriptDuties");

    protected override void Start()
    {
        // One the scene placed itself is kept, so no second one joins it.
        _audioProcessor = GetComponent<AudioProcessor>();
        PostDisclaimer();
        if (AppState.TheWebViewer is null)
        {
            _log!.T?.Log("failure AppState.TheWebViewer");
            return;
        }
        AppState.TheWebViewer.SetTrackpad(GameObject.Find("Buttons/Trigger"));
        AppState.TheWebViewer.SetHomeButton(GameObject.Find("Buttons/Home"));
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
        _fixedCount++;
        if (AppState.HaveArMode != _haveArMode)
        {
            _haveArMode = AppState.HaveArMode;
            AppState.PushHaveArMode();
        }
        // Audio capture never starts before both permissions are granted.
        if (_audioProcessor == null && _fixedCount % AudioProcessorEvery == 0 && Permissions.HaveAllPerms())
        {
            _audioProcessor = GameObject.AddComponent<AudioProcessor>();
            _audioProcessor.IconConnected = IconConnected;
            _audioProcessor.IconListening = IconListening;
        }
    }
}
