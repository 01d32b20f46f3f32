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
        ("final-delay", "delay from the last audio block to the final result through each cloud engine's fake [utterances] [aws|deepgram|azure ...]", FinalDelayBench.Run),
        ("sharing", "captions per second through publisher, loopback multicast and subscriber at three caption sizes, none lost, and the delay sharing adds (target p99 under 20 ms) [--captions N] [--spacing MS]", SharingBench.Run),
        ("writer-rate", "transcript rows per second through the writer task against one direct transaction", WriterRateBench.Run),
    ];

    static int Main(string[] args)
    {
        foreach (var bench in Benchmarks)
            if (args.Length > 0 && args[0] == bench.Name) return bench.Run(args[1..]);

        Console.Error.WriteLine(args.Length == 0 ? "usage: Qelo.Bench BENCHMARK" : "unknown benchmark: " + args[0]);
        foreach (var bench in Benchmarks) Console.Error.WriteLine("  " + bench.Name + "  " + bench.About);
        return 2;
    }
}
