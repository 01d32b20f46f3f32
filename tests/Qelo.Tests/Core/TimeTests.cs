/*
 * Checks that Time.SimuTime stores whole milliseconds, shown also as SimuTick, and that Time.Now
 * adds AppState.SntpOffsetMs to UTC. Both settings are static, so Dispose restores them.
 */
namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public sealed class TimeTests : IDisposable
{
    readonly double _simuTime = Time.SimuTime;
    readonly double _offset = AppState.SntpOffsetMs;

    public void Dispose()
    {
        Time.SimuTime = _simuTime;
        AppState.SntpOffsetMs = _offset;
    }

    /// <summary>
    /// The 0.0005 row pins the midpoint: half a millisecond goes up to 1, where rounding to even
    /// would give 0.
    /// </summary>
    [Theory]
    [InlineData(1.2346, 1.235, 1235)]
    [InlineData(0.0004, 0, 0)]
    [InlineData(0.0005, 0.001, 1)]
    [InlineData(0.02, 0.02, 20)]
    [InlineData(3_000_000.0, 3_000_000.0, 3_000_000_000)]
    public void SimuTime_holds_the_nearest_whole_millisecond(double written, double read, long tick)
    {
        Time.SimuTime = written;

        Assert.Equal(read, Time.SimuTime);
        Assert.Equal(tick, Time.SimuTick);
    }

    [Fact]
    public void SimuTime_keeps_counting_past_24_8_days()
    {
        // 25 days are 2,160,000,000 ms, just above what a signed 32-bit counter holds.
        Time.SimuTime = 25 * 86_400.0;
        double before = Time.SimuTime;
        Time.SimuTime = before + 0.02;

        Assert.Equal(before + 0.02, Time.SimuTime, 6);
    }

    [Fact]
    public void Now_is_utc_corrected_by_the_network_offset()
    {
        AppState.SntpOffsetMs = 3_600_000;

        DateTime now = Time.Now;

        Assert.Equal(DateTimeKind.Utc, now.Kind);
        Assert.InRange((now - DateTime.UtcNow).TotalMinutes, 59, 61);
    }
}
