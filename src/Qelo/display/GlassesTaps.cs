using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// What the glasses' scenes do with the touch pad's taps: a single tap starts a session, or during
/// one flips following the head (recentring as it comes back on); a double tap stops the session,
/// or with none quits; a triple tap is the tap router's triple click, which toggles pairing. The
/// hardware button stays with the router. Main thread.
/// </summary>
internal sealed class GlassesTaps(Logger log)
{
    public void Subscribe() => EngineInput.Tap += OnTap;

    public void Unsubscribe() => EngineInput.Tap -= OnTap;

    void OnTap(int count)
    {
        switch (count)
        {
            case 1: SimpleTap(); break;
            case 2: DoubleTap(); break;
            default: TripleTap(); break;
        }
    }

    void SimpleTap()
    {
        log.D?.Log("SimpleTap");
        if (!AppState.ActiveSession)
        {
            AppState.StartSession();
            return;
        }
        AppState.FollowHead = !AppState.FollowHead;
        AppState.ArRecenter = AppState.FollowHead;
    }

    void DoubleTap()
    {
        log.D?.Log("DoubleTap");
        if (AppState.ActiveSession) AppState.StopSession();
        else AppState.Quit();
    }

    void TripleTap()
    {
        log.D?.Log("TripleTap");
        ClickRouter.Shared.TripleClick();
    }
}
