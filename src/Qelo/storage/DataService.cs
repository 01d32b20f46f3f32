using SQLite;
using Types;

namespace Qelo;

/// <summary>
/// A component's own handle on the main store. Reads run on the caller's thread through the
/// handle's read-only connection (one thread at a time); every write is an action queued on the
/// file's one <see cref="DatabaseWriter"/> and never waited for, so a read right after a write
/// may not see it yet.
/// </summary>
public sealed partial class DataService : IDisposable
{
    /// <summary>The e-mail address of the default local user; no real user has it.</summary>
    public const string DefaultUserEmail = "local-user@qelo.invalid";

    static readonly Type[] AppTables = [typeof(Marker), typeof(Setting)];

    static readonly Type[] UserTables =
    [
        typeof(User), typeof(Configuration), typeof(Experiment), typeof(Friend), typeof(Session),
        typeof(SessionUser), typeof(UserProfilePicture), typeof(Transcription),
        typeof(TranscriptionBreak), typeof(AWSUserMapping), typeof(Translation),
    ];

    readonly Logger _log;
    readonly DatabaseWriter _dbWriter;
    readonly Dictionary<string, byte[]> _assetCache = new();

    /// <summary>Opens a handle on <paramref name="databaseName"/>, by default the main store's file.</summary>
    public DataService(string? databaseName = null)
    {
        if (AppState.PersistentPath == null)
            throw new InvalidOperationException("DataService failure AppState.PersistentPath is null");
        DatabaseName = databaseName ?? AppState.DatabaseName;
        DatabasePath = Path.GetFullPath(Path.Combine(AppState.PersistentPath, DatabaseName));
        _log = new Logger("DataService", "qelo " + DatabaseName);
        _log.T?.Log("path: " + DatabasePath);
        _dbWriter = DatabaseWriter.GetOrCreate(DatabasePath, CreateDbTablesOnceGlobally);
        // After the writer, which creates the file a read-only open needs.
        Connection = StoreConnection.OpenReader(DatabasePath);
    }

    public string DatabaseName { get; }
    public string DatabasePath { get; }

    /// <summary>This handle's read-only connection.</summary>
    public SQLiteConnection Connection { get; }

    /// <summary>The writer of this handle's file, shared with every other handle on it.</summary>
    public DatabaseWriter Writer => _dbWriter;

    /// <summary>Queues a write on the file's writer task; returns the queue length after the append.</summary>
    public int Enqueue(Action action) => _dbWriter.Enqueue(action);

    /// <summary>Queues an action that reads and writes through the writer's own connection.</summary>
    public int Enqueue(Action<SQLiteConnection> action) => _dbWriter.Enqueue(action);

    public void Dispose() => Connection.Dispose();

    // Runs once per file, under the registry lock, before the writer task starts.
    void CreateDbTablesOnceGlobally(DatabaseWriter writer)
    {
        try
        {
            CreateAppTables(writer.Connection);
            CreateUserTables(writer.Connection);
            _log.T?.Log("CreateDbTablesOnceGlobally done");
        }
        catch (Exception ex)
        {
            _log.W?.Log("CreateDbTablesOnceGlobally fail " + ex.Message);
        }
        writer.Enqueue(connection => CreateUserSync(connection, "Qelo", "", DefaultUserEmail, false));
    }

    void CreateAppTables(SQLiteConnection connection)
    {
        CreateTables(connection, AppTables);
        _log.D?.Log("CreateAppTables done");
    }

    void CreateUserTables(SQLiteConnection connection)
    {
        CreateTables(connection, UserTables);
        _log.D?.Log("CreateUserTables done");
    }

    void DeleteUserTables(SQLiteConnection connection)
    {
        foreach (var type in UserTables) connection.DropTable(connection.GetMapping(type));
        _log.D?.Log("DeleteUserTables done");
    }

    // SQLite caps the parameters of one statement, so long id lists are read in chunks.
    internal const int MaxIdsPerQuery = 500;

    /// <summary>
    /// The rows of <paramref name="select"/> (ending with the column to match) whose column is
    /// one of <paramref name="ids"/>; the ids are taken now, the rows read when walked.
    /// </summary>
    static IEnumerable<T> WhereIn<T, TKey>(SQLiteConnection connection, string select, IEnumerable<TKey>? ids) where T : new()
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

    // Creates what is missing, tables and columns; never touches rows or extra columns.
    static void CreateTables(SQLiteConnection connection, Type[] types)
    {
        foreach (var type in types) connection.CreateTable(type);
    }
}
