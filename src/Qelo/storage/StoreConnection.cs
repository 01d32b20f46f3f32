using SQLite;

namespace Qelo;

/// <summary>
/// Opens the two kinds of connection on a store file: the writer's read-write one, which may
/// create the file, and a handle's read-only one. Both store times as raw ticks and wait up to
/// 100 ms on a lock held by another connection.
/// </summary>
public static class StoreConnection
{
    public const SQLiteOpenFlags ReaderFlags = SQLiteOpenFlags.ReadOnly | SQLiteOpenFlags.NoMutex;
    public const SQLiteOpenFlags WriterFlags = SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.NoMutex;

    const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    static readonly TimeSpan BusyTimeout = TimeSpan.FromMilliseconds(100);

    public static SQLiteConnection OpenReader(string databasePath) => Open(databasePath, ReaderFlags);

    /// <summary>
    /// The file and its folder are made private before SQLite first touches them, so there is no
    /// moment where another user could read the store; SQLite gives its journal the same mode.
    /// </summary>
    public static SQLiteConnection OpenWriter(string databasePath)
    {
        MakePrivateFile(databasePath);
        return Open(databasePath, WriterFlags);
    }

    static SQLiteConnection Open(string databasePath, SQLiteOpenFlags flags)
    {
        var connection = new SQLiteConnection(new SQLiteConnectionString(databasePath, flags, storeDateTimeAsTicks: true));
        connection.BusyTimeout = BusyTimeout;
        return connection;
    }

    static void MakePrivateFile(string databasePath)
    {
        if (OperatingSystem.IsWindows()) return;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (folder != null && !Directory.Exists(folder)) Directory.CreateDirectory(folder, PrivateFolder);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = PrivateFile };
        using (new FileStream(databasePath, options)) { }
        // An older file may have been made with a wider mode.
        File.SetUnixFileMode(databasePath, PrivateFile);
    }
}
