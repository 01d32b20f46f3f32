using Qelo;

namespace Qelo.Tests.Storage;

/// <summary>
/// A data folder of its own for one test: points <see cref="AppState.PersistentPath"/> at it,
/// and on dispose stops every writer, forgets the search index and removes the folder.
/// </summary>
sealed class TempStore : IDisposable
{
    static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(10);
    readonly List<DataService> _handles = [];
    // The sign-out hook the program installs; a test that replaces it gets it back afterwards.
    readonly Action? _logout = DataService.Logout;

    public TempStore()
    {
        Root = Path.Combine(Path.GetTempPath(), "qelo-test-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(Root, "data");
        AppState.PersistentPath = Folder;
    }

    public string Root { get; }
    public string Folder { get; }
    public string MainPath => Path.Combine(Folder, AppState.DatabaseName);

    public DataService Open()
    {
        var handle = new DataService();
        _handles.Add(handle);
        return handle;
    }

    /// <summary>Waits until the writer has run everything queued so far.</summary>
    public static void Flush(DataService db) => Assert.True(db.Writer.DrainAsync(DrainLimit).GetAwaiter().GetResult());

    public void Dispose()
    {
        DatabaseWriter.ResetForTests();
        // The process's index belongs to this folder.
        SearchService.ResetForTests();
        foreach (var handle in _handles) handle.Dispose();
        AppState.PersistentPath = null;
        AppState.UserId = 0;
        AppState.UserInfo = null;
        DataService.Logout = _logout;
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
