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

    // SQLite caps the parameters of one statement, so long id lists are read in chunks.
    internal const int MaxIdsPerQuery = 500;

    /// <summary>
    /// The rows of <paramref name="select"/> (ending with the column to match) whose column is
    /// one of <paramref name="ids"/>; the ids are taken now, the rows read when walked. Each
    /// chunk is read whole, so no statement, and no lock on the file, stays open while the
    /// caller walks.
    /// </summary>
    protected static IEnumerable<T> WhereIn<T, TKey>(SQLiteConnection connection, string select, IEnumerable<TKey>? ids) where T : new()
    {
        object[] keys = (ids ?? []).Distinct().Select(id => (object)id!).ToArray();
        return Walk();

        IEnumerable<T> Walk()
        {
            for (int start = 0; start < keys.Length; start += MaxIdsPerQuery)
            {
                object[] chunk = keys[start..Math.Min(keys.Length, start + MaxIdsPerQuery)];
                string sql = select + " in (" + string.Join(",", Enumerable.Repeat("?", chunk.Length)) + ")";
                foreach (var row in connection.Query<T>(sql, chunk)) yield return row;
            }
        }
    }

    /// <summary>Creates the file's tables and queues its first rows; runs once per file and process, before its writer starts.</summary>
    protected abstract void CreateDbTablesOnceGlobally(DatabaseWriter writer);
}
