/*
 * Times the same number of rows by two routes, each with a database in its own subfolder:
 * DataService with its queued writer, then a plain connection with one bulk insert. The writer's
 * route runs first and points the shared AppState at its folder, and the writer is reset at the
 * end whether or not a run failed. The figures are only printed, with no target to meet; a drain
 * that times out throws.
 */
using System.Diagnostics;
using System.Globalization;
using Types;

namespace Qelo.Bench;

/// <summary>
/// Transcript rows per second through the main store's writer task (one transaction per row,
/// as the application stores them), against the same rows inserted directly in one transaction.
/// Arguments: [rows] [folder]; the folder defaults to a new temporary one.
/// </summary>
static class WriterRateBench
{
    public static int Run(string[] args)
    {
        int rows = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5000;
        string root = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "qelo-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (enqueueSeconds, writerSeconds) = ThroughWriter(Path.Combine(root, "writer"), rows);
            double directSeconds = Direct(Path.Combine(root, "direct"), rows);

            Console.WriteLine(FormattableString.Invariant($"rows                      {rows}"));
            // Seconds to nanoseconds per row: 0.05 s for 5000 rows is 10000 ns.
            Console.WriteLine(FormattableString.Invariant($"enqueue (caller's cost)   {enqueueSeconds * 1e9 / rows:F0} ns/row"));
            Console.WriteLine(FormattableString.Invariant($"through the writer task   {rows / writerSeconds:F0} rows/s"));
            Console.WriteLine(FormattableString.Invariant($"direct, one transaction   {rows / directSeconds:F0} rows/s"));
            // The ratio of the two rates, so the times appear inverted: 2 s through the writer
            // against 0.1 s direct gives 20.0.
            Console.WriteLine(FormattableString.Invariant($"ratio direct/writer       {writerSeconds / directSeconds:F1}"));
            return 0;
        }
        finally
        {
            DatabaseWriter.ResetForTests();
            // Only the temporary folder is removed; one named on the command line stays, with its
            // databases.
            if (args.Length < 2 && Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    static (double Enqueue, double Total) ThroughWriter(string folder, int rows)
    {
        // Must be set before DataService is made, which is given no path of its own.
        AppState.PersistentPath = folder;
        using var db = new DataService();
        // Lets work queued while opening finish first, so it is not counted against the rows.
        if (!db.Writer.DrainAsync(TimeSpan.FromMinutes(1)).GetAwaiter().GetResult()) throw new TimeoutException("drain");
        var session = Guid.NewGuid();

        var clock = Stopwatch.StartNew();
        for (int i = 0; i < rows; i++)
            db.CreateTranscription(session, 1, "spk_0", "line " + i.ToString(CultureInfo.InvariantCulture), "#FFFFFF", i, i + 1, "en-US");
        // Read before the drain, so it covers only the calls that hand rows over; the total runs
        // from the same start until the queue is empty.
        double enqueue = clock.Elapsed.TotalSeconds;
        if (!db.Writer.DrainAsync(TimeSpan.FromMinutes(30)).GetAwaiter().GetResult()) throw new TimeoutException("drain");
        return (enqueue, clock.Elapsed.TotalSeconds);
    }

    static double Direct(string folder, int rows)
    {
        string path = Path.Combine(folder, "direct.db");
        using var connection = StoreConnection.OpenWriter(path, new Logger("WriterRateBench"), out _);
        connection.CreateTable<Transcription>();
        var session = Guid.NewGuid();

        var clock = Stopwatch.StartNew();
        // The query is lazy: rows are built while InsertAll walks it, so making them is part of
        // the measured time.
        var lines = Enumerable.Range(0, rows).Select(i => new Transcription
        {
            Id = Guid.NewGuid(), SessionId = session, UserId = 1, SpeakerId = "spk_0", Transcript = "line " + i.ToString(CultureInfo.InvariantCulture),
            Color = "#FFFFFF", Created = Time.Now, StartTime = i, EndTime = i + 1, LanguageCode = "en-US",
        });
        // One commit covers all the rows, which makes this the baseline for the writer's commit
        // per row.
        connection.InsertAll(lines, runInTransaction: true);
        return clock.Elapsed.TotalSeconds;
    }
}
