namespace Qelo.Platform.Engine;

/// <summary>
/// Decides, for each pass of the loop, how many fixed steps are due and whether a frame is due.
/// Fixed steps follow an accumulator of (capped, scaled) real time; frames follow the target frame
/// rate, so a low frame rate still gets 50 fixed steps a second.
/// </summary>
internal sealed class FrameTimer
{
    const double Epsilon = 1e-9;

    double _lastPass;
    double _accumulator;
    double _lastFrame = double.NaN;
    double _nextFrame;

    /// <summary>Seconds between frames for a target frame rate: below 0 the default rate, 0 unlimited.</summary>
    public static double FrameInterval(int targetFrameRate) => targetFrameRate switch
    {
        < 0 => 1.0 / Application.DefaultFrameRate,
        0 => 0,
        _ => 1.0 / targetFrameRate,
    };

    public int TakeFixedSteps(double now, double timeScale)
    {
        double elapsed = Math.Clamp(now - _lastPass, 0, EngineTime.MaximumDeltaTime);
        _lastPass = now;
        _accumulator += elapsed * timeScale;
        int steps = 0;
        while (_accumulator >= EngineTime.FixedDeltaTime - Epsilon)
        {
            _accumulator -= EngineTime.FixedDeltaTime;
            steps++;
        }
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    /// <summary>True when a frame is due; <paramref name="delta"/> is then the real time since the last frame, capped.</summary>
    public bool TakeFrame(double now, int targetFrameRate, out double delta)
    {
        double interval = FrameInterval(targetFrameRate);
        delta = 0;
        if (!double.IsNaN(_lastFrame) && now + Epsilon < Math.Min(_nextFrame, _lastFrame + interval)) return false;
        if (!double.IsNaN(_lastFrame)) delta = Math.Min(now - _lastFrame, EngineTime.MaximumDeltaTime);
        // Stay on the frame grid while on time; start a new grid after falling a whole frame behind.
        _nextFrame = double.IsNaN(_lastFrame) || _nextFrame + interval < now ? now + interval : _nextFrame + interval;
        _lastFrame = now;
        return true;
    }

    /// <summary>Real seconds from <paramref name="now"/> until the next fixed step or frame is due.</summary>
    public double SecondsUntilDue(double now, int targetFrameRate, double timeScale)
    {
        if (double.IsNaN(_lastFrame)) return 0;
        double interval = FrameInterval(targetFrameRate);
        double untilFrame = Math.Min(_nextFrame, _lastFrame + interval) - now;
        double untilStep = timeScale > 0 ? (EngineTime.FixedDeltaTime - _accumulator) / timeScale : double.PositiveInfinity;
        return Math.Max(0, Math.Min(untilFrame, untilStep));
    }
}
