using System.Collections.Concurrent;
using System.Globalization;

namespace Qelo;

/// <summary>
/// What the user must hear about the store files: one that cannot be written, one that was not a
/// database and was moved aside, and writes that were lost. These lines reach standard error
/// whatever the log settings, since nothing else would tell the user that a run kept nothing.
/// </summary>
public static class StoreHealth
{
    static readonly ConcurrentDictionary<string, int> _lostByFile = new();
    static readonly ConcurrentDictionary<string, bool> _told = new();
    static volatile string? _notice;

    /// <summary>A short text for the window while a store cannot be written; null when all is well.</summary>
    public static string? Notice => _notice;

    /// <summary>Queued writes that failed or never ran, over every store file of the process.</summary>
    public static int LostWrites => _lostByFile.Values.Sum();

    internal static void CannotWrite(Logger log, string databasePath, string reason)
    {
        string name = Path.GetFileName(databasePath);
        _notice ??= "Cannot save to " + name + ": nothing new is kept";
        _told[databasePath] = true;
        log.Tell("fail store " + databasePath + " cannot be written (" + reason + "): nothing new is kept this run");
    }

    internal static void MovedAside(Logger log, string databasePath, string aside) =>
        log.Tell("warn store " + databasePath + " is not a database: kept as " + aside + ", a fresh one is made");

    /// <summary>
    /// A queued write that failed (a full disk, say): counted, and the first of a file not already
    /// named as unwritable is told at once, in the window too, as the session may go on losing more.
    /// </summary>
    internal static void WriteFailed(Logger log, string databasePath, string reason)
    {
        Lost(databasePath, 1);
        if (!_told.TryAdd(databasePath, true)) return;
        string name = Path.GetFileName(databasePath);
        _notice ??= "Cannot save to " + name + ": " + reason;
        log.Tell("fail store " + databasePath + " write lost (" + reason + "): later writes may be lost too");
    }

    internal static void Lost(string databasePath, int count)
    {
        if (count > 0) _lostByFile.AddOrUpdate(databasePath, count, (_, before) => before + count);
    }

    /// <summary>Tells the lost writes in one line, when there were any; the quit path calls it last.</summary>
    public static void TellLost(Logger log)
    {
        int lost = LostWrites;
        if (lost == 0) return;
        string files = string.Join(", ", _lostByFile.OrderBy(pair => pair.Key, StringComparer.Ordinal)
            .Select(pair => Path.GetFileName(pair.Key) + " " + pair.Value.ToString(CultureInfo.InvariantCulture)));
        log.Tell("fail store lost " + lost.ToString(CultureInfo.InvariantCulture) + (lost == 1 ? " write (" : " writes (") + files + ")");
    }

    /// <summary>Forgets everything heard. Tests only.</summary>
    internal static void ResetForTests()
    {
        _lostByFile.Clear();
        _told.Clear();
        _notice = null;
    }
}
