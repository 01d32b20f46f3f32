/*
 * Times delegates with the Stopwatch's monotonic clock and turns the samples into printed figures.
 * Median collects one sample per round and hands them to Percentile, which PrintLatency also uses
 * for its columns. Numbers are formatted in the invariant culture, so output doesn't vary with the
 * machine's locale.
 */
using System.Diagnostics;
using System.Globalization;

namespace Qelo.Bench;

/// <summary>Wall-clock timing and the figures the benchmarks print.</summary>
static class Measure
{
    public static double Time<T>(Func<T> work, out T result)
    {
        long start = Stopwatch.GetTimestamp();
        result = work();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public static double Time(Action work) => Time(() => { work(); return 0; }, out _);

    public static double Median(int rounds, Action work)
    {
        var times = new double[rounds];
        for (int i = 0; i < rounds; i++) times[i] = Time(work);
        return Percentile(times, 50);
    }

    public static double Percentile(IReadOnlyCollection<double> values, double percent)
    {
        double[] sorted = values.Order().ToArray();
        // Nearest rank, without interpolation: 5 values at 50 give ceil(2.5) - 1 = index 2, and 4
        // values give index 1, the lower middle one. An empty collection makes Clamp throw.
        int at = (int)Math.Ceiling(percent / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(at, 0, sorted.Length - 1)];
    }

    public const string LatencyHeader = "search latency (ms)      median      p95      p99      max     mean";

    public static void PrintLatency(string name, IReadOnlyCollection<double> ms) =>
        Console.WriteLine($"  {name,-20} {Ms(Percentile(ms, 50)),8} {Ms(Percentile(ms, 95)),8} {Ms(Percentile(ms, 99)),8} {Ms(ms.Max()),8} {Ms(ms.Average()),8}");

    public static string Ms(double ms) => ms.ToString(ms < 10 ? "0.000" : "0.0", CultureInfo.InvariantCulture);

    public static string Ratio(double ours, double theirs) => (ours / theirs).ToString("0.00", CultureInfo.InvariantCulture);

    public static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        // A name given last, with no value after it, yields the fallback; a non-numeric value
        // throws.
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
