namespace Qelo;

/// <summary>The application clock: corrected wall time for stamps, and the fixed-step clock.</summary>
public static class Time
{
    public const double TickMult = 1000.0;

    // 64 bits: a 32-bit millisecond count would freeze the clock after about 24.8 days.
    static long _simuTick;

    public static DateTime Now => DateTime.UtcNow.AddMilliseconds(AppState.SntpOffsetMs);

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
}
