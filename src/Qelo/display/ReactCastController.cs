using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>The web-UI cast scene's controller: keeps the landscape lock applied.</summary>
public sealed class ReactCastController : Component
{
    readonly Logger _log = new("ScreenCastController");
    readonly LandscapeLock _lock = new();

    protected override void Start()
    {
        _log.D?.Log("Start");
        _lock.Check(force: true);
    }

    protected override void Update() => _lock.Check(force: false);
}
