namespace Qelo.Platform.Engine;

/// <summary>A clock that moves only when told to, so a headless run is fast and the same every time.</summary>
internal sealed class SteppedClock : TimeProvider
{
    const long Frequency = 1_000_000_000;   // nanoseconds
    long _now;

    public override long TimestampFrequency => Frequency;

    public override long GetTimestamp() => Interlocked.Read(ref _now);

    public void Advance(double seconds) => Interlocked.Add(ref _now, (long)Math.Round(seconds * Frequency));
}
