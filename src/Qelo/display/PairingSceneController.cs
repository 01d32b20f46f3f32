using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// The pairing scene's controller: marks pairing as shown and keeps the screen awake while it is
/// enabled, and takes the touch pad's taps as the cast scene does.
/// </summary>
public sealed class PairingSceneController : Component
{
    readonly Logger _log = new("PairingScene");
    GlassesTaps? _taps;

    protected override void OnEnable()
    {
        AppState.ShowPairing = true;
        ScreenWakeManager.Shared.Acquire(ScreenWakeManager.HoldPairingScene);
    }

    protected override void OnDisable()
    {
        ScreenWakeManager.Shared.Release(ScreenWakeManager.HoldPairingScene);
        AppState.ShowPairing = false;
    }

    protected override void Start()
    {
        _taps = new GlassesTaps(_log);
        _taps.Subscribe();
    }

    protected override void OnDestroy() => _taps?.Unsubscribe();
}
