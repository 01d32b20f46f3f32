using Qelo.Streams;

namespace Qelo.Tests.Core;

/// <summary>
/// A router whose pump sleeps on a fake clock: it runs only when the test wakes it, and each
/// <see cref="Pump"/> returns once the pump has delivered what waits and gone to sleep again.
/// </summary>
sealed class PumpedRouter : IDisposable
{
    readonly TimerClock _clock = new();
    TimeSpan _sleep;

    public PumpedRouter(string name = "Test")
    {
        Router = new Router(name, _clock);
        _sleep = _clock.NextTimer();
    }

    public Router Router { get; }

    /// <summary>How long the sleeping pump means to sleep.</summary>
    public TimeSpan Sleep => _sleep;

    /// <summary>Ends the pump's sleep, lets it run until it sleeps again, and answers that sleep.</summary>
    public TimeSpan Pump()
    {
        _clock.Advance(_sleep);
        _sleep = _clock.NextTimer();
        return _sleep;
    }

    public void Dispose() => Router.Dispose();
}
