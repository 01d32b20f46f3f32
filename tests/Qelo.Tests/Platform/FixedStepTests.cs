/*
 * Checks how passing time becomes fixed steps and frames. FixedStepTests drives a whole TestHost,
 * in which one pass is one step of 0.02 s, and counts or records the callbacks with small
 * components. FrameTimerTests hands clock readings straight to a FrameTimer, so stalls and odd
 * pass lengths can be tried without waiting.
 */
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

[Collection(ProcessCollection.Name)]
public sealed class FixedStepTests : IDisposable
{
    readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    sealed class Counter : Component
    {
        public int Fixed, Frames;
        protected override void FixedUpdate() => Fixed++;
        protected override void Update() => Frames++;
    }

    /// <summary>
    /// 500 passes of 0.02 s make 10 s, so a rate of 3 gives 30 frames. The step count must be
    /// exact, while frames may be off by one.
    /// </summary>
    [Theory]
    [InlineData(3, 30)]
    [InlineData(10, 100)]
    [InlineData(30, 300)]
    [InlineData(60, 500)]   // a frame at most once per pass, and a pass is one step here
    public void TenSecondsGiveFiveHundredStepsAtAnyFrameRate(int targetFrameRate, int frames)
    {
        Application.TargetFrameRate = targetFrameRate;
        Counter counter = new GameObject("C").AddComponent<Counter>();

        _test.Host.Step(500);

        Assert.Equal(500, counter.Fixed);
        Assert.InRange(counter.Frames, frames - 1, frames + 1);
        // Compared to nine decimals because 0.02 has no exact binary form.
        Assert.Equal(10.0, EngineTime.FixedTime, 9);
        Assert.Equal(10.0, EngineTime.RealtimeSinceStartup, 9);
    }

    [Fact]
    public void TimeReadsFixedTimeInsideAStepAndFrameTimeOutside()
    {
        var seen = new List<(bool Fixed, double Time, double Delta)>();
        var probe = new GameObject("P").AddComponent<TimeProbe>();
        probe.Seen = seen;

        _test.Host.Step(2);

        // Each pass adds two entries, the step first and then the frame. Steps read 0.02 and 0.04
        // while the frames read 0 and 0.02, so frame time runs one step behind here.
        Assert.Equal((true, 0.02, 0.02), seen[0]);
        Assert.Equal((false, 0.0, 0.0), seen[1]);   // the first frame has no time before it
        Assert.True(seen[2].Fixed);
        Assert.Equal(0.04, seen[2].Time, 9);
        Assert.Equal(0.02, seen[3].Time, 9);
    }

    sealed class TimeProbe : Component
    {
        /// <summary>
        /// Null until the test sets it, and callbacks before then record nothing.
        /// </summary>
        public List<(bool, double, double)>? Seen;
        protected override void FixedUpdate() => Seen?.Add((EngineTime.InFixedStep, EngineTime.Time, EngineTime.DeltaTime));
        protected override void Update() => Seen?.Add((EngineTime.InFixedStep, EngineTime.Time, EngineTime.DeltaTime));
    }

    [Fact]
    public void TimeScaleZeroStopsFixedStepsButNotFrames()
    {
        Counter counter = new GameObject("C").AddComponent<Counter>();
        EngineTime.TimeScale = 0;

        _test.Host.Step(10);

        Assert.Equal(0, counter.Fixed);
        Assert.Equal(10, counter.Frames);
    }
}

public sealed class FrameTimerTests
{
    [Fact]
    public void AStallCountsAtMostAThirdOfASecondOfSteps()
    {
        var timer = new FrameTimer();
        // 0.333 / 0.02 is 16.65, so 16 steps. The rest of the stall is dropped, not caught up: the
        // next 0.02 s yields a single step.
        Assert.Equal(16, timer.TakeFixedSteps(5.0, 1));   // 0.333 s of the 5 s
        Assert.Equal(1, timer.TakeFixedSteps(5.02, 1));
    }

    [Fact]
    public void StepsFollowRealTimeInAnyPassLength()
    {
        var timer = new FrameTimer();
        int steps = 0;
        // 0.007 does not divide 0.02, so the timer must carry remainders: the first step falls due
        // only at the third reading, 0.021.
        for (double t = 0.007; t <= 10.0 + 1e-9; t += 0.007) steps += timer.TakeFixedSteps(t, 1);
        Assert.InRange(steps, 499, 500);
    }

    [Fact]
    public void FramesFollowTheTargetRateOnAFixedGrid()
    {
        var timer = new FrameTimer();
        int frames = 0;
        // Readings are 1 ms apart. If each frame were timed from the reading that took the last
        // one, 33.3 ms would round up to 34 and give about 295 frames, below the range.
        for (double t = 0; t < 10.0; t += 0.001)
            if (timer.TakeFrame(t, 30, out _)) frames++;
        Assert.InRange(frames, 299, 301);
    }

    [Theory]
    [InlineData(-1, 1.0 / 60)]
    [InlineData(0, 0.0)]
    [InlineData(3, 1.0 / 3)]
    public void FrameIntervalOfTargetRate(int target, double interval) =>
        Assert.Equal(interval, FrameTimer.FrameInterval(target), 12);
}
