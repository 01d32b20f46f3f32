using SQLite;

namespace Qelo;

/// <summary>
/// A component's own handle on one store file: a read-only connection for reads on the caller's
/// thread (one thread at a time) and the file's shared writer for every write.
/// </summary>
public abstract class StoreHandle : IDisposable
{
    protected StoreHandle(string databaseName, Logger log, string label = "", int backoffMin = 16, int backoffMax = 128)
    {
        DatabaseName = databaseName;
        DatabasePath = Path.GetFullPath(Path.Combine(AppState.PersistentPath!, databaseName));
        Log = log;
        Log.T?.Log("path: " + DatabasePath);
        Writer = DatabaseWriter.GetOrCreate(DatabasePath, CreateDbTablesOnceGlobally, label, backoffMin, backoffMax);
        // After the writer, which creates the file a read-only open needs.
        Connection = StoreConnection.OpenReader(DatabasePath);
    }

    public string DatabaseName { get; }
    public string DatabasePath { get; }

    /// <summary>This handle's read-only connection.</summary>
    public SQLiteConnection Connection { get; }

    /// <summary>The writer of this handle's file, shared with every other handle on it.</summary>
    public DatabaseWriter Writer { get; }

    protected Logger Log { get; }

    /// <summary>Queues a write on the file's writer task; returns the queue length after the append.</summary>
    public int Enqueue(Action action) => Writer.Enqueue(action);

    /// <summary>Queues an action that reads and writes through the writer's own connection.</summary>
    public int Enqueue(Action<SQLiteConnection> action) => Writer.Enqueue(action);

    public void Dispose()
    {
        Connection.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Creates the file's tables and queues its first rows; runs once per file and process, before its writer starts.</summary>
    protected abstract void CreateDbTablesOnceGlobally(DatabaseWriter writer);
}
