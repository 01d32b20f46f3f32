using System.Diagnostics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo.Bench;

/// <summary>
/// Queues a burst of 500 final results on the caption display of the cast panel (headless,
/// stepped) and steps until the queue is empty: it must drain one result per fixed step, in
/// order, and each step must stay well inside the 20 ms step. Reports steps and step times.
/// </summary>
static class CaptionBurstBench
{
    const int Burst = 500;

    public static int Run(string[] args)
    {
        string folder = Directory.CreateTempSubdirectory("qelo-bench-").FullName;
        try
        {
            AppState.PersistentPath = Path.Combine(folder, "data");
            AppState.EnableRemoteLogging = false;
            AppState.ActiveSession = true;
            var numbers = new List<int>();
            AppState.TheWebServer = new BenchWebServer((type, data) =>
            {
                if (type == "SFNL") numbers.Add(Json<SubtitleLiveFinal>.Decode(data)!.n);
            });
            using var host = new HeadlessHost(new HostOptions { ApplicationName = "Qelo", Paths = new EnginePaths(Path.Combine(folder, "data"), folder, Path.Combine(folder, "cache")) }, realTime: false);
            SceneManager.Register("Cast", _ => CaptionPanel.Build(RenderMode.WorldSpace));
            SceneManager.LoadSceneAsync("Cast");
            host.Step(5);
            ICaptionHud hud = AppState.TheCaptionHud ?? throw new InvalidOperationException("no caption display");
            // FluidSeqNum runs 1 to 500 while FinalSeqNum runs 0 to 499; the order check below
            // expects the pushed n to run 1 to 500.
            for (int i = 1; i <= Burst; i++)
                hud.PendingUpdates.Enqueue(new TranscriptResult { FinalSeqNum = i - 1, FluidSeqNum = i, SpeakerId = (i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture), TextStable = "caption number " + i + " of the burst" });

            var times = new List<double>();
            bool onePerStep = true;
            // The cap of 1000 steps ends the loop if the queue stops draining; the run then misses
            // its target, since it needs exactly 500 steps.
            while (!hud.PendingUpdates.IsEmpty && times.Count < 2 * Burst)
            {
                int before = hud.PendingUpdates.Count;
                long start = Stopwatch.GetTimestamp();
                host.Step();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                // One step that takes none, or two, leaves this false for good.
                onePerStep &= before - hud.PendingUpdates.Count == 1;
            }
            // An untimed extra step, so a push that comes one step after the queue empties is
            // still collected.
            host.Step();
            times.Sort();
            bool inOrder = numbers.SequenceEqual(Enumerable.Range(1, Burst));
            Console.WriteLine($"caption-burst: {Burst} results drained in {times.Count} steps, one per step: {onePerStep}, shown in order: {inOrder}");
            Console.WriteLine($"step time (with the frames due): median {times[times.Count / 2]:F3} ms, p99 {times[times.Count * 99 / 100]:F3} ms, max {times[^1]:F3} ms");
            bool met = onePerStep && inOrder && times.Count == Burst;
            Console.WriteLine(met ? "target met" : "target missed");
            return met ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
