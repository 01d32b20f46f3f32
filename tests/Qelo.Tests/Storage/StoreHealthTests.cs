/*
 * Brings the main and the audio store into trouble and checks which rows survive, what is logged
 * and what StoreHealth reports. Theories pass "main" or "audio", and the helpers choose the
 * matching calls from that name or from the handle's type, so one body serves both stores. Write
 * only queues a row; Flush has to follow before rows, losses or log lines are checked. The loss
 * count and the notice are static, so each expected number relies on nothing being left over from
 * an earlier test.
 */
namespace Qelo.Tests.Storage;

[Collection(ProcessCollection.Name)]
public sealed class StoreHealthTests : IDisposable
{
    readonly TempStore _store = new();
    readonly List<StoreHandle> _handles = [];

    /// <summary>
    /// Set before any row is queued, since Write stamps caption lines with this id and Walk asks
    /// the audio store for the recordings of this session.
    /// </summary>
    public StoreHealthTests() => AppState.SessionId = Guid.NewGuid();

    public void Dispose()
    {
        AppState.SessionId = Guid.Empty;
        // The store goes first because its Dispose stops every writer. It does not know the
        // handles opened here, so they are closed afterwards.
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

    // One queued row of the open session: a caption line in the main store, a fragment in the audio store.
    static void Write(StoreHandle db)
    {
        if (db is DataService main) main.CreateTranscription(AppState.SessionId, 1, "spk_0", "a line", "#ffffff", 0, 1, "en-US");
        else ((DataServiceAudio)db).CreateUtteranceRecordingFragment(1, new byte[64], 16000, 0, 0, 0.002);
    }

    // The session's rows as the streamed reads give them: the index rebuild's and the export's.
    static IEnumerable<object> Walk(StoreHandle db) =>
        db is DataService main ? main.GetAllTranscriptions() : ((DataServiceAudio)db).GetRecordingsBySession(AppState.SessionId);

    static int Rows(StoreHandle db) =>
        db.Connection.ExecuteScalar<int>(db is DataService ? "select count(*) from \"Transcription\"" : "select count(*) from \"Recording\"");

    /// <summary>
    /// A drain that takes longer than ten seconds fails the test here, not later at a check on
    /// half-written data.
    /// </summary>
    static void Flush(StoreHandle db) => Assert.True(db.Writer.DrainAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult());

    /// <summary>
    /// A read-only folder is a case of its own: SQLite keeps its journal beside the database, so it
    /// cannot write there even when the file itself is writable.
    /// </summary>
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
        // Taken once the writers are stopped, so the bytes are settled. They hold the one row
        // written while the path was still writable.
        byte[] before = File.ReadAllBytes(FileOf(store));
        using var log = new LogCapture();

        using (new ReadOnlyPath(readOnly == "folder" ? _store.Folder : FileOf(store)))
        {
            StoreHandle db = Open(store);
            Write(db);
            Write(db);
            Flush(db);

            // Reading still works: the earlier row is found, and the two new ones show up only in
            // the loss count.
            Assert.Equal(1, Rows(db));
            Assert.Equal(2, StoreHealth.LostWrites);
            Assert.Equal(1, log.Count(FileOf(store) + " cannot be written ("));
            Assert.Equal(0, log.Count(" write lost ("));
            Assert.Equal("Cannot save to " + Path.GetFileName(FileOf(store)) + ": nothing new is kept", StoreHealth.Notice);
        }
        Assert.Equal(before, File.ReadAllBytes(FileOf(store)));
    }

    [Theory]
    [InlineData("main")]
    [InlineData("audio")]
    public void AStoreThatFillsUpDuringTheRunIsToldAtTheFirstLostWrite(string store)
    {
        StoreHandle db = Open(store);
        Write(db);
        Flush(db);
        using var log = new LogCapture();

        // The file may grow no further, as on a full disk.
        db.Writer.Enqueue(c => c.ExecuteScalar<long>("pragma max_page_count = " + c.ExecuteScalar<long>("pragma page_count")));
        // Free room in the existing pages may still take some of the forty rows, so the test asks
        // for more than zero losses and not for an exact number.
        for (int i = 0; i < 40; i++) Write(db);
        Flush(db);

        Assert.True(StoreHealth.LostWrites > 0);
        Assert.Equal(1, log.Count("fail store " + FileOf(store) + " write lost (database or disk is full): later writes may be lost too"));
        Assert.Equal("Cannot save to " + Path.GetFileName(FileOf(store)) + ": database or disk is full", StoreHealth.Notice);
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
        Assert.Equal(1, Rows(db));
        // Setting the strange file aside is no loss: the row written afterwards is stored and no
        // notice is raised.
        Assert.Equal(0, StoreHealth.LostWrites);
        Assert.Null(StoreHealth.Notice);
    }

    [Fact]
    public void AStoreThatCanNeitherBeOpenedNorMadeStopsTheOpenWithOneReason()
    {
        Directory.CreateDirectory(_store.Folder);
        File.WriteAllText(FileOf("main"), "not a database either, and it must stay where it is");

        // Moving a file changes the folder's entries, so a read-only folder blocks both the move
        // and the making of a new store.
        using (new ReadOnlyPath(_store.Folder))
        {
            var error = Assert.Throws<StoreOpenException>(() => new DataService());
            Assert.StartsWith("fail open store " + FileOf("main") + ": not a database, and it cannot be moved aside (", error.Message);
        }
        // The strange file is the only one left: neither a copy set aside nor a half-made store
        // remains.
        Assert.Equal(["qelodatabase.db"], Directory.GetFiles(_store.Folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("main")]
    [InlineData("audio")]
    public void ASlowWalkOfStoredRowsKeepsNoWriteBesideItOut(string store)
    {
        // Two handles on one store, so that one can write while the other is in the middle of a
        // read.
        StoreHandle recorder = Open(store), reader = Open(store);
        for (int i = 0; i < 40; i++) Write(recorder);
        Flush(recorder);

        int walked = 0;
        foreach (object _ in Walk(reader))
        {
            // Recording goes on, and each write is stored before the walk moves on.
            Write(recorder);
            Flush(recorder);
            walked++;
        }

        // The walk gives the 40 rows that stood there when it began, although 40 more were stored
        // meanwhile. A new walk then finds 40 + 40 = 80.
        Assert.Equal(40, walked);
        Assert.Equal(80, Walk(reader).Count());
        Assert.Equal(0, StoreHealth.LostWrites);
    }

    [Fact]
    public void WritesStillQueuedWhenTheQuitDrainGivesUpCountAsLost()
    {
        StoreHandle db = Open("main");
        // Empties the queue of whatever opening put there, so that only the two rows below can
        // count as lost.
        Flush(db);
        db.Writer.Stop();
        // Stop does not wait for the writer to end. Rows queued while it still ran might be
        // stored, and the count of 2 would not hold.
        Assert.True(SpinWait.SpinUntil(() => !db.Writer.Running, TimeSpan.FromSeconds(10)));
        Write(db);
        Write(db);

        Assert.False(DatabaseWriter.DrainAll(TimeSpan.FromSeconds(1)));

        Assert.Equal(2, StoreHealth.LostWrites);
    }
}
