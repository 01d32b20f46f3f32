using System.Threading.Channels;
using Microsoft.Extensions.Time.Testing;

namespace Qelo.Tests.Core;

/// <summary>
/// A fake clock that also hands the test the due time of every timer set on it, so a test learns
/// how long a loop means to sleep and steps the clock by exactly that.
/// </summary>
sealed class TimerClock : FakeTimeProvider
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    readonly Channel<TimeSpan> _timers = Channel.CreateUnbounded<TimeSpan>();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ITimer timer = base.CreateTimer(callback, state, dueTime, period);
        _timers.Writer.TryWrite(dueTime);
        return timer;
    }

    /// <summary>The due time of the next timer set, once something has set it.</summary>
    public TimeSpan NextTimer()
    {
        Task<TimeSpan> next = _timers.Reader.ReadAsync().AsTask();
        return next.Wait(Bound) ? next.Result : throw new TimeoutException("no timer was set within " + Bound);
    }
}
