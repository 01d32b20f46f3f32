using System.Globalization;
using SQLite;
using SQLitePCL;

namespace Qelo;

/// <summary>
/// Opens the two kinds of connection on a store file: the writer's read-write one, which may
/// create the file, and a handle's read-only one. Both store times as raw ticks and wait on a lock
/// held by another connection rather than fail at once.
/// </summary>
public static class StoreConnection
{
    public const SQLiteOpenFlags ReaderFlags = SQLiteOpenFlags.ReadOnly | SQLiteOpenFlags.NoMutex;
    public const SQLiteOpenFlags WriterFlags = SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.NoMutex;

    /// <summary>The suffix of a file that was not a database, before the time it was moved aside.</summary>
    public const string AsideSuffix = ".broken-";

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    // A commit holds the file for as long as the disk takes to sync it, far beyond 100 ms on a
    // busy machine; a read waits that out instead of failing for nothing.
    static readonly TimeSpan ReaderBusyTimeout = TimeSpan.FromSeconds(1);

    // Longer than any read of this process holds its lock, so a queued write never fails because
    // a reader is busy; only a lock held from outside for this long makes a write fail.
    static readonly TimeSpan WriterBusyTimeout = TimeSpan.FromSeconds(10);

    static readonly string[] Companions = ["-journal", "-wal", "-shm"];

    public static SQLiteConnection OpenReader(string databasePath) => Open(databasePath, ReaderFlags, ReaderBusyTimeout);

    /// <summary>
    /// The writer's connection. The file and its folder are made private before SQLite first
    /// touches them, so there is no moment where another user could read the store. A file that
    /// is not a database is moved aside, kept, and a fresh one made. <paramref name="unwritable"/>
    /// tells why the store cannot be written, or is null; reads still work then.
    /// </summary>
    /// <exception cref="StoreOpenException">the store can neither be opened nor made</exception>
    public static SQLiteConnection OpenWriter(string databasePath, Logger log, out string? unwritable)
    {
        SQLiteConnection connection = OpenChecked(databasePath, log);
        if (!IsDatabase(connection))
        {
            connection.Dispose();
            StoreHealth.MovedAside(log, databasePath, MoveAside(databasePath));
            connection = OpenChecked(databasePath, log);
        }
        unwritable = WriteProbe(connection);
        return connection;
    }

    static SQLiteConnection OpenChecked(string databasePath, Logger log)
    {
        try
        {
            MakePrivateFile(databasePath, log);
            return Open(databasePath, WriterFlags, WriterBusyTimeout);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SQLiteException)
        {
            throw new StoreOpenException("fail open store " + databasePath + ": " + e.Message, e);
        }
    }

    static SQLiteConnection Open(string databasePath, SQLiteOpenFlags flags, TimeSpan busyTimeout)
    {
        var connection = new SQLiteConnection(new SQLiteConnectionString(databasePath, flags, storeDateTimeAsTicks: true));
        connection.BusyTimeout = busyTimeout;
        return connection;
    }

    // SQLite opens any file; only the first read tells whether it holds a database.
    static bool IsDatabase(SQLiteConnection connection)
    {
        try
        {
            connection.ExecuteScalar<int>("select count(*) from sqlite_master");
            return true;
        }
        catch (SQLiteException e) when (e.Result == SQLite3.Result.NonDBFile)
        {
            return false;
        }
    }

    // A write that changes nothing: it needs the same locks and the same journal as a real one.
    static string? WriteProbe(SQLiteConnection connection)
    {
        try
        {
            int version = connection.ExecuteScalar<int>("pragma user_version");
            connection.Execute("begin immediate");
            try
            {
                connection.Execute("pragma user_version = " + version.ToString(CultureInfo.InvariantCulture));
            }
            finally
            {
                if (raw.sqlite3_get_autocommit(connection.Handle) == 0) connection.Execute("rollback");
            }
            return null;
        }
        catch (SQLiteException e) when (e.Result is not (SQLite3.Result.Busy or SQLite3.Result.Locked))
        {
            return e.Message;
        }
    }

    // Renamed beside the store with the time, with its journal, so the fresh store does not take
    // the old journal for its own.
    static string MoveAside(string databasePath)
    {
        string stamp = Time.Now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = databasePath + AsideSuffix + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = databasePath + AsideSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(databasePath, aside);
            foreach (string companion in Companions)
                if (File.Exists(databasePath + companion)) File.Move(databasePath + companion, aside + companion);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreOpenException("fail open store " + databasePath + ": not a database, and it cannot be moved aside (" + e.Message + ")", e);
        }
        return aside;
    }

    static void MakePrivateFile(string databasePath, Logger log)
    {
        if (OperatingSystem.IsWindows()) return;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (folder != null && !Directory.Exists(folder)) Directory.CreateDirectory(folder, OwnerOnly);
        if (!File.Exists(databasePath))
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = PrivateFile };
            using (new FileStream(databasePath, options)) { }
            return;
        }
        // An older file may have been made with a wider mode. Only others lose access: a file its
        // owner made read-only stays so.
        UnixFileMode mode = File.GetUnixFileMode(databasePath);
        if ((mode & ~OwnerOnly) == 0) return;
        try
        {
            File.SetUnixFileMode(databasePath, mode & OwnerOnly);
        }
        catch (UnauthorizedAccessException e)
        {
            log.W?.Log("warn store " + databasePath + " keeps its mode, it is not ours (" + e.Message + ")");
        }
    }
}
