using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;

namespace Qelo.Tests.Core;

/// <summary>
/// A fake clock that also hands the test the due time of every timer set on it, so a test learns
/// how long a loop means to sleep and steps the clock by exactly that.
/// </summary>
sealed class TimerClock : FakeTimeProvider
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    readonly BlockingCollection<TimeSpan> _timers = new();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ITimer timer = base.CreateTimer(callback, state, dueTime, period);
        _timers.Add(dueTime);
        return timer;
    }

    /// <summary>The due time of the next timer set, once something has set it.</summary>
    public TimeSpan NextTimer() =>
        _timers.TryTake(out TimeSpan due, Bound) ? due : throw new TimeoutException("no timer was set within " + Bound);

    public IReadOnlyList<TimeSpan> TakeTimers(int count) => Enumerable.Range(0, count).Select(_ => NextTimer()).ToList();
}
