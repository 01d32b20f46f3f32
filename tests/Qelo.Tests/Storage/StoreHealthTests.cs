namespace Qelo.Tests.Storage;

[Collection(ProcessCollection.Name)]
public sealed class StoreHealthTests : IDisposable
{
    readonly TempStore _store = new();
    readonly List<StoreHandle> _handles = [];

    public void Dispose()
    {
        _store.Dispose();
        foreach (var handle in _handles) handle.Dispose();
    }

    string FileOf(string store) => Path.Combine(_store.Folder, store == "main" ? AppState.DatabaseName : AppState.DatabaseAudioName);

    StoreHandle Open(string store)
    {
        StoreHandle handle = store == "main" ? new DataService() : new DataServiceAudio();
        _handles.Add(handle);
        return handle;
    }

    // One queued row: a marker in the main store, a fragment in the audio store.
    static void Write(StoreHandle db)
    {
        if (db is DataService main) main.SetMarker("m" + Guid.NewGuid().ToString("N"));
        else ((DataServiceAudio)db).CreateUtteranceRecordingFragment(1, new byte[64], 16000, 0, 0, 0.002);
    }

    static int Rows(StoreHandle db) =>
        db.Connection.ExecuteScalar<int>(db is DataService ? "select count(*) from \"Marker\"" : "select count(*) from \"Recording\"");

    static void Flush(StoreHandle db) => Assert.True(db.Writer.DrainAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult());

    public static TheoryData<string, string> UnwritableStores => new()
    {
        { "main", "folder" }, { "main", "file" }, { "audio", "folder" }, { "audio", "file" },
    };

    [Theory]
    [MemberData(nameof(UnwritableStores))]
    public void AStoreThatCannotBeWrittenIsToldOnceKeepsItsRowsAndCountsEveryLostWrite(string store, string readOnly)
    {
        Write(Open(store));
        Flush(_handles[0]);
        // A later run of the program.
        DatabaseWriter.ResetForTests();
        byte[] before = File.ReadAllBytes(FileOf(store));
        using var log = new LogCapture();

        using (new ReadOnlyPath(readOnly == "folder" ? _store.Folder : FileOf(store)))
        {
            StoreHandle db = Open(store);
            Write(db);
            Write(db);
            Flush(db);

            Assert.False(db.Writer.Writable);
            Assert.Equal(1, Rows(db));
            Assert.Equal(2, StoreHealth.LostWrites);
            Assert.Equal(1, log.Count(FileOf(store) + " cannot be written ("));
            Assert.Equal("Cannot save to " + Path.GetFileName(FileOf(store)) + ": nothing new is kept", StoreHealth.Notice);
        }
        Assert.Equal(before, File.ReadAllBytes(FileOf(store)));
    }

    [Theory]
    [InlineData("main")]
    [InlineData("audio")]
    public void AFileThatIsNotADatabaseIsKeptAsideAndAFreshStoreServes(string store)
    {
        byte[] notes = "shopping list: eggs, milk, and a store that is no database\n"u8.ToArray();
        Directory.CreateDirectory(_store.Folder);
        File.WriteAllBytes(FileOf(store), notes);
        using var log = new LogCapture();

        StoreHandle db = Open(store);
        Write(db);
        Flush(db);

        string aside = Assert.Single(Directory.GetFiles(_store.Folder, Path.GetFileName(FileOf(store)) + StoreConnection.AsideSuffix + "*"));
        Assert.Equal(notes, File.ReadAllBytes(aside));
        Assert.Equal(1, log.Count(FileOf(store) + " is not a database: kept as " + aside + ", a fresh one is made"));
        Assert.True(db.Writer.Writable);
        Assert.Equal(1, Rows(db));
        Assert.Equal(0, StoreHealth.LostWrites);
        Assert.Null(StoreHealth.Notice);
    }

    [Fact]
    public void AStoreThatCanNeitherBeOpenedNorMadeStopsTheOpenWithOneReason()
    {
        Directory.CreateDirectory(_store.Folder);
        File.WriteAllText(FileOf("main"), "not a database either, and it must stay where it is");

        using (new ReadOnlyPath(_store.Folder))
        {
            var error = Assert.Throws<StoreOpenException>(() => new DataService());
            Assert.StartsWith("fail open store " + FileOf("main") + ": not a database, and it cannot be moved aside (", error.Message);
        }
        Assert.Equal(["qelodatabase.db"], Directory.GetFiles(_store.Folder).Select(Path.GetFileName));
    }
}
