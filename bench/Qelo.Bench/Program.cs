namespace Qelo.Bench;

/// <summary>Runs one benchmark by name: <c>qelo-bench NAME [options]</c>. Add a benchmark with one row below.</summary>
static class Program
{
    static readonly (string Name, string Help, Func<string[], int> Run)[] Benchmarks =
    [
        ("host-rate", "[--window] [--seconds N]  fixed steps per second of the engine host at 3, 30 and 60 frames a second", HostRateBench.Run),
    ];

    static int Main(string[] args)
    {
        if (args.Length > 0)
            foreach (var bench in Benchmarks)
                if (bench.Name == args[0]) return bench.Run(args[1..]);
        Console.Error.WriteLine("usage: Qelo.Bench NAME [options]");
        foreach (var bench in Benchmarks) Console.Error.WriteLine("  " + bench.Name + " " + bench.Help);
        return 2;
    }
}
