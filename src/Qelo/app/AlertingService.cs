using System.Collections.Concurrent;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// Plays the alert sound or vibrates on request from any thread; the requests run on the main
/// thread in request order, one per fixed step.
/// </summary>
public sealed class AlertingService : Component
{
    readonly ConcurrentQueue<Action> _mainThreadRequests = new();
    readonly Action _playSound;
    readonly Action _vibrate;
    Logger? _log;

    public AlertingService()
    {
        _playSound = PlaySound;
        _vibrate = VibrateOnce;
    }

    public void PlayDinkSound() => _mainThreadRequests.Enqueue(_playSound);

    public void Vibrate() => _mainThreadRequests.Enqueue(_vibrate);

    protected override void Awake() => _log = new Logger("AlertingService");

    protected override void FixedUpdate()
    {
        if (_mainThreadRequests.TryDequeue(out var request)) request();
    }

    void PlaySound() => _log!.I?.Log("PlayDinkSound");

    static void VibrateOnce() => Vibration.Vibrate();
}
