using Types;
using static Qelo.Bench.Measure;

namespace Qelo.Bench;

/// <summary>
/// The search service on a real store file: the first build from every stored line, a rebuild,
/// the load at a restart, a session's pause and stop, and searches as the web route runs them
/// (index, then the hits' rows), also while a rebuild runs on the writer task.
/// </summary>
static class SearchStoreBench
{
    static readonly TimeSpan DrainLimit = TimeSpan.FromMinutes(5);

    public static void Run(List<Transcription> rows, List<string> queries)
    {
        string root = Directory.CreateTempSubdirectory("qelo-bench-store-").FullName;
        string? oldPath = AppState.PersistentPath;
        AppState.PersistentPath = Path.Combine(root, "data");
        try
        {
            var db = new DataService();
            db.Enqueue(connection => connection.InsertAll(rows));
            Drain(db);

            double firstBuild = Time(() => { _ = new SearchService(); Drain(db); });
            var search = new SearchService();
            double rebuild = Time(() => { search.RebuildIndex(db); Drain(db); });
            SearchService.ResetForTests();
            double restartCaller = Time(() => search = new SearchService());
            double restartLoad = Time(() => Drain(db));
            Console.WriteLine($"service on a store of {rows.Count} lines: first build {Ms(firstBuild)} ms, rebuild {Ms(rebuild)} ms (read, cut, index, save), "
                + $"restart {Ms(restartCaller)} ms on the caller and {Ms(restartLoad)} ms loading on the writer");
            SessionCalls(db);

            SearchBench.WarmUp(() => { foreach (string query in queries) search.Search(query, db); });
            var quiet = queries.Select(query => Time(() => search.Search(query, db))).ToList();
            var beside = new List<double>();
            TimeSpan pausedBefore = GC.GetTotalPauseDuration();
            int collectionsBefore = GC.CollectionCount(0);
            search.RebuildIndex(db);
            Task<bool> drained = db.Writer.DrainAsync(DrainLimit);
            for (int i = 0; !drained.IsCompleted; i = (i + 1) % queries.Count)
                beside.Add(Time(() => search.Search(queries[i], db)));
            Console.WriteLine(LatencyHeader.Replace("search latency", "service search   "));
            PrintLatency("idle writer", quiet);
            if (beside.Count > 0) PrintLatency($"during a rebuild ({beside.Count})", beside);
            // The rebuild's allocations bring collections that pause every thread, searches too.
            Console.WriteLine($"  collections during the rebuild: {GC.CollectionCount(0) - collectionsBefore}, pausing {Ms((GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds)} ms in all ({(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC)");
        }
        finally
        {
            SearchService.ResetForTests();
            DatabaseWriter.ResetForTests();
            AppState.PersistentPath = oldPath;
            Directory.Delete(root, recursive: true);
        }
    }

    // What a pause and a stop cost the thread that calls them (the main thread, for a tap), and
    // what they leave to the writer: the pause's look-up of the last line, the stop's add to the index.
    static void SessionCalls(DataService db)
    {
        AppState.UserId = 1;
        AppState.StartSession();
        db.CreateTranscription(AppState.SessionId, 1, "spk_0", "a last line before the pause", "#ffffff", 0, 1, "en-US");
        Drain(db);
        double pause = Time(() => AppState.PauseSession(true));
        double resume = Time(() => AppState.PauseSession(false));
        double stop = Time(() => AppState.StopSession());
        double writer = Time(() => Drain(db));
        Console.WriteLine($"session calls on the caller: pause {Ms(pause)} ms, resume {Ms(resume)} ms, stop {Ms(stop)} ms; the writer then {Ms(writer)} ms");
    }

    static void Drain(DataService db)
    {
        if (!db.Writer.DrainAsync(DrainLimit).GetAwaiter().GetResult())
            throw new TimeoutException("the writer did not finish its queue");
    }
}
