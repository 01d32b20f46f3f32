namespace Qelo;

/// <summary>The application clock: corrected wall time for stamps, and the fixed-step clock.</summary>
public static class Time
{
    public const double TickMult = 1000.0;

    // 64 bits: a 32-bit millisecond count would freeze the clock after about 24.8 days.
    static long _simuTick;

    public static DateTime Now => DateTime.UtcNow.AddMilliseconds(AppState.SntpOffsetMs);

    /// <summary><see cref="Now"/> and the system's timers as a time provider, for code that takes one.</summary>
    public static TimeProvider Clock { get; } = new CorrectedClock();

    public static double SimuTime
    {
        get => Interlocked.Read(ref _simuTick) / TickMult;
        set
        {
            double product = value * TickMult + 0.5;
            long tick = double.IsPositiveInfinity(product) ? long.MinValue : (long)product;
            Interlocked.Exchange(ref _simuTick, tick);
        }
    }

    public static long SimuTick => Interlocked.Read(ref _simuTick);

    sealed class CorrectedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(Now, TimeSpan.Zero);
    }
}
