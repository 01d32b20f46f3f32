using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>The pair code, large, while pairing is shown; "Generating" in the user's language until a code exists.</summary>
public sealed class PairCodeShow : Component
{
    /// <summary>The object that shows the code; set by the scene. Without it the component does nothing.</summary>
    public GameObject? pairCodeGame;

    readonly Logger _log = new("PairCodeShow");
    PairCodeView? _view;

    protected override void Start()
    {
        if (pairCodeGame == null)
        {
            _log.D?.Log("skip Start: no pair code object");
            return;
        }
        _view = new PairCodeView(pairCodeGame, L.T("Generating"));
        _view.Start(AppState.ShowPairing);
    }

    protected override void Update() => _view?.Update();
}
