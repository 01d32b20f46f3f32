namespace Qelo.Platform.Engine;

/// <summary>
/// The engine's clocks: fixed-step time (advanced 0.02 s per step), scaled frame time, and real
/// time since the host started. Written by the host on the main thread.
/// </summary>
public static class EngineTime
{
    public const double FixedDeltaTime = 0.02;

    /// <summary>The most real time one loop pass counts, so a stall does not cause a storm of catch-up steps.</summary>
    public const double MaximumDeltaTime = 1.0 / 3;

    static double _timeScale = 1;

    /// <summary>Fixed-step time: <see cref="FixedStepCount"/> × <see cref="FixedDeltaTime"/>.</summary>
    public static double FixedTime { get; private set; }

    public static long FixedStepCount { get; private set; }

    /// <summary>Scaled time at the start of the current frame.</summary>
    public static double FrameTime { get; private set; }

    public static double FrameDeltaTime { get; private set; }

    public static long FrameCount { get; private set; }

    /// <summary>True while the fixed-step callbacks run.</summary>
    public static bool InFixedStep { get; private set; }

    /// <summary>Fixed-step time inside a fixed step, frame time elsewhere.</summary>
    public static double Time => InFixedStep ? FixedTime : FrameTime;

    public static double DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Real (unscaled) seconds since the host started, as its clock tells them.</summary>
    public static double RealtimeSinceStartup { get; private set; }

    /// <summary>How fast engine time runs against real time; 0 stops fixed steps and frame time.</summary>
    public static double TimeScale
    {
        get => _timeScale;
        set
        {
            if (!double.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be a finite number of at least 0.");
            _timeScale = value;
        }
    }

    internal static void BeginFixedStep()
    {
        FixedStepCount++;
        FixedTime = FixedStepCount * FixedDeltaTime;
        InFixedStep = true;
    }

    internal static void EndFixedStep() => InFixedStep = false;

    internal static void BeginFrame(double scaledDelta)
    {
        FrameCount++;
        FrameDeltaTime = scaledDelta;
        FrameTime += scaledDelta;
    }

    internal static void SetRealtime(double seconds) => RealtimeSinceStartup = seconds;

    internal static void Reset()
    {
        _timeScale = 1;
        FixedTime = 0;
        FixedStepCount = 0;
        FrameTime = 0;
        FrameDeltaTime = 0;
        FrameCount = 0;
        InFixedStep = false;
        RealtimeSinceStartup = 0;
    }
}
