using System.Collections.Concurrent;
using Qelo.Platform.Audio;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// Plays the alert sound or vibrates on request from any thread; the requests run on the main
/// thread in request order, one per fixed step.
/// </summary>
public sealed class AlertingService : Component
{
    /// <summary>Holds the alert sound; set by the scene.</summary>
    public AudioSource? audioSource;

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

    // A request during playback starts the sound again from the beginning.
    void PlaySound()
    {
        if (audioSource is not { IsAlive: true } source) return;
        _log!.D?.Log("PlayDinkSound");
        source.Stop();
        source.Play();
    }

    static void VibrateOnce() => Vibration.Vibrate();
}
