using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// The glasses' cast-scene controller: takes the touch pad's taps, shows the start indicator
/// (while signed in) or the stop indicator (during a session), and the pair code while pairing
/// is shown.
/// </summary>
public sealed class RayneoControl : Component
{
    /// <summary>Set by the scene: the object that shows the pair code, and the start and stop indicators.</summary>
    public GameObject? pairCodeGame;
    public GameObject? startGame;
    public GameObject? stopGame;

    readonly Logger _log = new("RayneoControl");
    GlassesTaps? _taps;
    PairCodeView? _pairCode;

    protected override void Start()
    {
        _taps = new GlassesTaps(_log);
        _taps.Subscribe();
        if (pairCodeGame != null)
        {
            _pairCode = new PairCodeView(pairCodeGame, "");
            _pairCode.Start(false);
        }
        CheckButtons();
    }

    protected override void OnDestroy() => _taps?.Unsubscribe();

    protected override void Update()
    {
        CheckButtons();
        _pairCode?.Update();
    }

    void CheckButtons()
    {
        bool session = AppState.ActiveSession;
        Show(startGame, !session && AppState.LoggedIn());
        Show(stopGame, session);
    }

    static void Show(GameObject? indicator, bool show)
    {
        if (indicator != null && indicator.ActiveSelf != show) indicator.SetActive(show);
    }
}
