/*
 * Looks up the first argument in a table of benchmarks and hands the remaining arguments to the
 * matching Run method, whose result becomes the exit code of the process. The table also supplies
 * the help text, so one new entry makes a benchmark both runnable and listed. The benchmarks share
 * global state such as AppState, and each process runs just one of them, so none inherits settings
 * from another. Calling without a name, or with an unknown one, prints the list and returns 2.
 */
namespace Qelo.Bench;

/// <summary>Runs one benchmark by name: <c>Qelo.Bench NAME [options]</c>.</summary>
static class Program
{
    // One entry per benchmark: name, what it measures, and the code that runs it (exit code 0 = target met).
    static readonly (string Name, string About, Func<string[], int> Run)[] Benchmarks =
    [
        ("logger-disabled", "bytes allocated by 10 000 asks for a disabled log level (target 0)", LoggerDisabledBench.Run),
        ("fragments", "bytes allocated per recorded audio chunk (target about 0)", FragmentsBench.Run),
        ("host-rate", "fixed steps per second of the engine host at 3, 30 and 60 frames a second [--window] [--seconds N]", HostRateBench.Run),
        ("search", "search latency and rebuild time on 100 000 transcript lines, against Lucene.Net BM25 [--lines N] [--queries N] [--seed N]", SearchBench.Run),
        ("duty-step", "cost of one duty-loop fixed step with stand-ins, median and maximum over 10 000 steps (target median under 20 µs)", DutyStepBench.Run),
        ("stream-bus", "items per second through publish, the router's pump and one or four subscribers, and bytes allocated per item [--seconds N]", StreamBusBench.Run),
        ("event-stream", "frames encoded and decoded per second and bytes allocated per frame by the event-stream codec (target 0 bytes encoding into a buffer) [frames]", EventStreamBench.Run),
        ("offline-wer", "word error rate of the offline pipeline against pocketsphinx_continuous on generated speech at 130 and 160 words a minute, real time factor, CPU ratio (target app WER at most cli WER + 0.03, the same transcript on 3 runs) [--real FILE.wav TRANSCRIPT.txt]", Speech.OfflineWerBench.Run),
        ("final-delay", "delay from the last audio block to the final result through each cloud engine's fake [utterances] [aws|deepgram|azure ...]", FinalDelayBench.Run),
        ("sharing", "captions per second through publisher, loopback multicast and subscriber at three caption sizes, none lost, and the delay sharing adds (target p99 under 20 ms) [--captions N] [--spacing MS]", SharingBench.Run),
        ("history", "time of the History list over 3000 sessions of 40 lines (target under 1 s) [sessions] [lines]", HistoryBench.Run),
        ("writer-rate", "transcript rows per second through the writer task against one direct transaction", WriterRateBench.Run),
        ("web-route", "answer time of an inline and a main-thread web route as a ratio to the step (targets 1 and 2)", WebRouteBench.Run),
        ("web-fanout", "caption events at 20/s to 3 event streams: delivery within a step, the server's step time", WebFanOutBench.Run),
        ("web-stalled", "the server's step time with a page that stopped reading its stream, which is dropped", WebStalledBench.Run),
        ("web-load", "answers per second under wrk's load from a second process (one per step; wrk from scripts/setup --bench)", WebLoadBench.Run),
        ("caption-rtl", "rich-text rebuild and right-to-left layout of a 1000-character caption (target median under 2 ms)", CaptionRtlBench.Run),
        ("idle-cpu", "processor time of an idle window, pairing scene and cast scene, as a share of a core (target at most 5 %) [--seconds N]", IdleCpuBench.Run),
        ("caption-frame-alloc", "managed bytes allocated per steady-state frame of the caption panel, left alone and drawn again (goal 0)", CaptionFrameAllocBench.Run),
        ("caption-latency", "delay from a result leaving the engine to the frame that draws its caption (goal one fixed step plus one frame)", CaptionLatencyBench.Run),
        ("caption-burst", "a burst of 500 results drains from the caption display one per fixed step, in order", CaptionBurstBench.Run),
    ];

    /// <summary>
    /// Exceptions are not caught here, so a benchmark that throws, for example when a writer does
    /// not drain in time, ends the process with an unhandled exception and not with one of the
    /// usual codes.
    /// </summary>
    static int Main(string[] args)
    {
        // Names are compared exactly, including case. The name itself is cut off before the call:
        // "history 3000 40" reaches HistoryBench.Run as "3000" and "40", which it reads by
        // position. The name "idle-cpu" is also written out in IdleCpuBench, which starts this
        // program again under it, so the two must be renamed together.
        foreach (var bench in Benchmarks)
            if (args.Length > 0 && args[0] == bench.Name) return bench.Run(args[1..]);

        // The message and the list go to the error stream, which keeps them out of redirected
        // results. The code 2 sets a wrong call apart from a missed target, which the benchmarks
        // report as 1.
        Console.Error.WriteLine(args.Length == 0 ? "usage: Qelo.Bench BENCHMARK" : "unknown benchmark: " + args[0]);
        foreach (var bench in Benchmarks) Console.Error.WriteLine("  " + bench.Name + "  " + bench.About);
        return 2;
    }
}
