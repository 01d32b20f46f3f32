namespace Qelo.Bench;

/// <summary>Runs one benchmark by name: <c>Qelo.Bench NAME [ARGS...]</c>.</summary>
static class Program
{
    static readonly Dictionary<string, Func<string[], int>> Benchmarks = new()
    {
        ["search"] = SearchBench.Run,
        ["writer-rate"] = WriterRateBench.Run,
    };

    static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: Qelo.Bench " + string.Join("|", Benchmarks.Keys) + " [ARGS...]");
            return 2;
        }
        return run(args[1..]);
    }
}
