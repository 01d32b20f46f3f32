using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// The phone's cast screen: the start button (start, pause or resume), the stop button, greyed
/// while no session runs, and the landscape-lock button with its two pictures. Labels follow the
/// session and the interface language within a frame.
/// </summary>
public sealed class ScreenCastController : Component
{
    static readonly Color StopInactive = new(119, 119, 119);

    readonly Logger _log = new("ScreenCastController");
    readonly LandscapeLock _lock = new();

    /// <summary>Set by the scene: the two button labels, the lock button's image and its two pictures.</summary>
    public RichTextLabel? StartTextBox;
    public RichTextLabel? StopTextBox;
    public Image? ToggleImage;
    public Texture? LockOpen;
    public Texture? LockClosed;

    string _lang = "";
    bool _active;
    bool _pause;

    protected override void Start()
    {
        CheckStatus(force: true);
        CheckLock(force: true);
    }

    protected override void Update()
    {
        CheckStatus(force: false);
        CheckLock(force: false);
    }

    public void OnStartClick()
    {
        AppState.ToggleSession();
        CheckStatus(force: false);
    }

    public void OnStopClick()
    {
        AppState.StopSession();
        CheckStatus(force: false);
    }

    public void OnToggleUi()
    {
        _log.D?.Log("OnToggleUi");
        AppState.LockLandscape = !AppState.LockLandscape;
        CheckLock(force: true);
    }

    void CheckStatus(bool force)
    {
        bool active = AppState.ActiveSession;
        bool pause = AppState.TranscriptionStatus == Types.TranscriptionBreakStatus.Pause;
        string lang = L.Lang();
        if (!force && active == _active && pause == _pause && lang == _lang) return;
        _active = active;
        _pause = pause;
        _lang = lang;
        if (StartTextBox != null)
            StartTextBox.Text = !active ? L.T("caption.start") : pause ? L.T("caption.resume") : L.T("caption.pause");
        if (StopTextBox != null)
        {
            StopTextBox.Color = active ? Color.White : StopInactive;
            StopTextBox.Text = L.T("caption.stop");
        }
    }

    void CheckLock(bool force)
    {
        if (_lock.Check(force) && ToggleImage != null) ToggleImage.Texture = _lock.Locked ? LockClosed : LockOpen;
    }
}
