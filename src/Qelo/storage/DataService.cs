using SQLite;
using Types;

namespace Qelo;

/// <summary>
/// A component's own handle on the main store. Reads run on the caller's thread through the
/// handle's read-only connection (one thread at a time); every write is an action queued on the
/// file's one <see cref="DatabaseWriter"/> and never waited for, so a read right after a write
/// may not see it yet.
/// </summary>
public sealed partial class DataService : StoreHandle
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

    readonly Dictionary<string, byte[]> _assetCache = new();

    /// <summary>Opens a handle on <paramref name="databaseName"/>, by default the main store's file.</summary>
    public DataService(string? databaseName = null)
        : base(Named(databaseName), new Logger("DataService", "qelo " + Named(databaseName)))
    {
    }

    static string Named(string? databaseName)
    {
        if (AppState.PersistentPath == null)
            throw new InvalidOperationException("DataService failure AppState.PersistentPath is null");
        return databaseName ?? AppState.DatabaseName;
    }

    // Runs once per file, under the registry lock, before the writer task starts.
    protected override void CreateDbTablesOnceGlobally(DatabaseWriter writer)
    {
        try
        {
            CreateAppTables(writer.Connection);
            CreateUserTables(writer.Connection);
            Log.T?.Log("CreateDbTablesOnceGlobally done");
        }
        catch (Exception ex)
        {
            Log.W?.Log("CreateDbTablesOnceGlobally fail " + ex.Message);
        }
        writer.Enqueue(connection => CreateUserSync(connection, "Qelo", "", DefaultUserEmail, false));
    }

    void CreateAppTables(SQLiteConnection connection)
    {
        CreateTables(connection, AppTables);
        Log.D?.Log("CreateAppTables done");
    }

    void CreateUserTables(SQLiteConnection connection)
    {
        CreateTables(connection, UserTables);
        Log.D?.Log("CreateUserTables done");
    }

    void DeleteUserTables(SQLiteConnection connection)
    {
        foreach (var type in UserTables) connection.DropTable(connection.GetMapping(type));
        Log.D?.Log("DeleteUserTables done");
    }

    // Creates what is missing, tables and columns; never touches rows or extra columns.
    static void CreateTables(SQLiteConnection connection, Type[] types)
    {
        foreach (var type in types) connection.CreateTable(type);
    }
}
