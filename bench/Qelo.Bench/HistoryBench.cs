/*
 * Fills a temporary database with sessions, each with one user link and its transcript lines, then
 * times a single GetSessionHistory call for user 1. The inserts go through the writer queue, so
 * the code drains it before the clock starts; otherwise the query could see a partly filled store.
 * The run passes only if the query lists every session and takes less than a second.
 */
using System.Diagnostics;
using System.Globalization;
using Types;

namespace Qelo.Bench;

/// <summary>
/// The time of the History list (one query on the main thread) over a store of many sessions.
/// Arguments: [sessions] [lines per session]; target under 1 s for 3000 sessions of 40 lines.
/// </summary>
static class HistoryBench
{
    public static int Run(string[] args)
    {
        int sessions = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        int lines = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 40;
        string root = Path.Combine(Path.GetTempPath(), "qelo-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            AppState.PersistentPath = root;
            using var db = new DataService();
            var start = new DateTime(2024, 1, 1, 9, 0, 0, DateTimeKind.Utc);
            // One transaction holds all the inserts, which spares a commit per row: the defaults
            // make 3000 × (2 + 40) = 126,000 rows. Sessions start an hour apart and last 30
            // minutes, so they never overlap.
            db.Enqueue(connection => connection.RunInTransaction(() =>
            {
                for (int s = 0; s < sessions; s++)
                {
                    var session = new Session { Id = Guid.NewGuid(), Created = start.AddHours(s), End = start.AddHours(s).AddMinutes(30), AudioSettings = "{}" };
                    connection.Insert(session);
                    // The link to user 1 has to match the id passed to GetSessionHistory below.
                    connection.Insert(new SessionUser { Id = Guid.NewGuid(), SessionId = session.Id, UserId = 1 });
                    for (int l = 0; l < lines; l++)
                        connection.Insert(new Transcription
                        {
                            Id = Guid.NewGuid(), SessionId = session.Id, UserId = 1, SpeakerId = "spk_0", Transcript = "line " + l,
                            Color = "#FFFFFF", Created = session.Created.AddSeconds(l), LanguageCode = "en-US",
                        });
                }
            }));
            if (!db.Writer.DrainAsync(TimeSpan.FromMinutes(10)).GetAwaiter().GetResult()) throw new TimeoutException("drain");

            var clock = Stopwatch.StartNew();
            int listed = db.GetSessionHistory(1).Count;
            double seconds = clock.Elapsed.TotalSeconds;
            Console.WriteLine(FormattableString.Invariant($"sessions listed   {listed} ({lines} lines each)"));
            Console.WriteLine(FormattableString.Invariant($"history query     {seconds * 1000:F0} ms (target under 1000)"));
            // The count is checked too, so a fast query that misses sessions still fails.
            return listed == sessions && seconds < 1 ? 0 : 1;
        }
        finally
        {
            // Runs after the using has disposed of db, and before the folder with the database
            // files is deleted.
            DatabaseWriter.ResetForTests();
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
