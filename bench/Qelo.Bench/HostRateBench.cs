/*
 * Starts a fresh host for each target frame rate, lets a component stamp its fixed steps, and
 * turns the stamps into a step rate and interval statistics. StepStamps and Measure share static
 * fields, because the scene creates the component itself: Measure sets them before the host runs
 * and reads them after it has quit. Run prints the table and returns 0 only if every frame rate
 * kept the wanted step rate.
 */
using System.Diagnostics;
using System.Globalization;
using Qelo.Platform.Engine;

namespace Qelo.Bench;

/// <summary>
/// Runs the host with an empty scene in real time at several target frame rates and reports the
/// fixed steps per second (50 wanted, within 1 %) and the spread of the time between steps.
/// </summary>
static class HostRateBench
{
    /// <summary>
    /// Rates well below and just above the step rate: 50 steps a second come to about 17 per frame
    /// at 3 frames a second, but to less than one per frame at 60.
    /// </summary>
    static readonly int[] FrameRates = [3, 30, 60];
    const double WantedRate = 1 / EngineTime.FixedDeltaTime;
    const double Tolerance = 0.01;

    /// <summary>Stamps every fixed step with the wall clock and quits after the measured time.</summary>
    sealed class StepStamps : Component
    {
        public static double Seconds;
        public static long[] Stamps = [];
        public static int Count;

        protected override void FixedUpdate()
        {
            // Steps beyond the end of the array are not recorded, so Count never passes its
            // length.
            if (Count < Stamps.Length) Stamps[Count++] = Stopwatch.GetTimestamp();
            if (EngineTime.RealtimeSinceStartup >= Seconds) Application.Quit();
        }
    }

    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        if (!BenchArgs.TryPositive(args, "host-rate", "--seconds", 10, out double seconds)) return 2;

        string folder = Directory.CreateTempSubdirectory("qelo-bench-").FullName;
        bool allWithin = true;
        try
        {
            Console.WriteLine($"host-rate: {(window ? "window" : "headless")} host, {seconds:F0} s per frame rate, {WantedRate:F0} steps/s wanted within {Tolerance:P0}");
            Console.WriteLine("target fps | frames/s | steps/s | error   | step interval ms: mean  sd    min   p99   max   | result");
            // The &= operator does not short-circuit, so the remaining rates are still measured
            // after one has failed.
            foreach (int frameRate in FrameRates)
                allWithin &= Measure(frameRate, seconds, window, folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return allWithin ? 0 : 1;
    }

    static bool Measure(int frameRate, double seconds, bool window, string folder)
    {
        StepStamps.Seconds = seconds;
        // Room for twice the wanted steps plus 100, allocated up front so that stamping allocates
        // nothing: 10 seconds at 50 steps a second gives 1100 slots.
        StepStamps.Stamps = new long[(int)(seconds * WantedRate * 2) + 100];
        StepStamps.Count = 0;
        var options = new HostOptions
        {
            ApplicationName = "Qelo",
            Paths = new EnginePaths(Path.Combine(folder, "data"), Path.Combine(folder, "assets"), Path.Combine(folder, "cache")),
        };
        double frameRateSeen;
        using (EngineHost host = window ? new DesktopHost(options) : new HeadlessHost(options))
        {
            SceneManager.Register("Empty", _ => new GameObject("Stamps").AddComponent<StepStamps>());
            Application.TargetFrameRate = frameRate;
            host.Run("Empty");
            // Read before the host is disposed, while the engine clock still belongs to this run.
            frameRateSeen = EngineTime.FrameCount / EngineTime.RealtimeSinceStartup;
        }

        int count = StepStamps.Count;
        double rate = count / seconds;
        // Signed relative error: 49.6 steps a second gives -0.8 % and passes, 49.4 gives -1.2 %
        // and fails.
        double error = rate / WantedRate - 1;
        double[] intervals = new double[count - 1];
        for (int i = 1; i < count; i++)
            intervals[i - 1] = (StepStamps.Stamps[i] - StepStamps.Stamps[i - 1]) * 1000.0 / Stopwatch.Frequency;
        Array.Sort(intervals);
        double mean = intervals.Average();
        // The mean of the squares less the square of the mean is the variance. Rounding can push
        // it just below zero when the intervals are nearly equal, and Math.Max then keeps the root
        // from being NaN.
        double sd = Math.Sqrt(Math.Max(0, intervals.Average(x => x * x) - mean * mean));
        // Index into the sorted intervals, capped at the last one: 499 intervals give index 495,
        // while 50 give 50, which is cut to 49.
        double p99 = intervals[(int)Math.Min(intervals.Length - 1, Math.Ceiling(intervals.Length * 0.99))];
        bool within = Math.Abs(error) <= Tolerance;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frameRate,10} | {frameRateSeen,8:F1} | {rate,7:F2} | {error,7:P2} | {"",16}{mean,5:F2} {sd,5:F2} {intervals[0],5:F2} {p99,5:F2} {intervals[^1],5:F2} | {(within ? "ok" : "FAIL")}"));
        return within;
    }
}
