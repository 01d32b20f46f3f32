/*
 * Checks how DataServiceAudio stores recording fragments and reads them back by session. Writes
 * are queued to a writer that the handles on one file share, so a test stores fragments, calls
 * Flush to let the queue run out, and only then queries. Fragment bytes pass through a ring of 120
 * reused buffers, and several tests compare array references as well as contents to pin down when
 * a buffer may be used again. The session comes from the static AppState, which is reset before
 * and after each test.
 */
using Qelo;
using Types.Audio;

namespace Qelo.Tests.Storage;

/// <summary>
/// AppState is static, and xunit does not run classes of one collection in parallel with each
/// other, so no other class in it can change the session or the data folder halfway through a test.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class AudioStoreTests : IDisposable
{
    static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(10);
    readonly TempStore _store = new();
    readonly List<DataServiceAudio> _handles = [];
    readonly Guid _session = Guid.NewGuid();

    /// <summary>
    /// CreateUtteranceRecordingFragment takes no session argument, so the current session has to be
    /// in AppState before a test stores anything.
    /// </summary>
    public AudioStoreTests()
    {
        AppState.ResetRecordingForTests();
        AppState.SessionId = _session;
    }

    public void Dispose()
    {
        _store.Dispose();
        foreach (var handle in _handles) handle.Dispose();
        AppState.ResetRecordingForTests();
    }

    /// <summary>
    /// Registers the handle so that Dispose closes it. A test that calls the constructor itself has
    /// to add its handles to the list.
    /// </summary>
    DataServiceAudio Open()
    {
        var handle = new DataServiceAudio();
        _handles.Add(handle);
        return handle;
    }

    /// <summary>
    /// Waits until the queued writes are done. The drain gives false when it cannot finish, which
    /// fails the test here instead of letting a later query see half of the rows.
    /// </summary>
    static void Flush(DataServiceAudio db) => Assert.True(db.Writer.DrainAsync(DrainLimit).GetAwaiter().GetResult());

    static byte[] Filled(byte value, int length = 16384) => Enumerable.Repeat(value, length).ToArray();

    /// <summary>
    /// Times follow from the index, half a second each: index 3 covers 1.5 to 2.0. The fill byte
    /// marks the fragment, so a mix-up of buffers shows in the stored bytes.
    /// </summary>
    static Recording Store(DataServiceAudio db, int index, byte fill, int length = 16384) =>
        db.CreateUtteranceRecordingFragment(1, Filled(fill, length), 16000, index, index * 0.5, index * 0.5 + 0.5);

    [Fact]
    public void WithoutADataFolderNothingOpens()
    {
        AppState.PersistentPath = null;

        var error = Assert.Throws<InvalidOperationException>(() => new DataServiceAudio());
        Assert.Equal("DataService Audio failure AppState.PersistentPath is null", error.Message);
    }

    [Fact]
    public void FirstHandleCreatesTheThreeTablesInAPrivateFile()
    {
        var db = Open();
        string path = Path.Combine(_store.Folder, "qelodatabase_audio.db");

        Assert.Equal(path, db.DatabasePath);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(
            ["Id integer", "UserId integer", "SessionId varchar(36)", "RecordingChunk blob", "RecordingLength integer",
             "Index integer", "FromSeconds float", "ToSeconds float", "Created bigint", "SampleRate integer"],
            Columns(db, "Recording"));
        Assert.Equal(
            ["Id integer", "Type integer", "Created bigint", "DataBlob varchar", "EmbeddingSize integer",
             "From integer", "To integer", "SessionId varchar(36)", "UserId integer"],
            Columns(db, "Fingerprint"));
        Assert.Equal(
            ["Id varchar(36)", "FingerprintId integer", "UserId integer", "Created bigint", "Context varchar"],
            Columns(db, "FingerprintAssignment"));
        // Indexes that SQLite makes by itself for keys have a null sql column, so this filter
        // leaves only those declared on purpose.
        Assert.Equal(["Fingerprint_From", "Fingerprint_SessionId", "Fingerprint_To"],
            db.Connection.QueryScalars<string>("select name from sqlite_master where type = 'index' and tbl_name = 'Fingerprint' and sql is not null order by name"));
        Assert.Empty(db.Connection.QueryScalars<string>("select name from sqlite_master where type = 'index' and tbl_name = 'Recording' and sql is not null"));
    }

    /// <summary>
    /// Ordering by cid makes the comparison cover column order too. Types are lowered because
    /// SQLite may report them in another case than they were declared in.
    /// </summary>
    static string[] Columns(DataServiceAudio db, string table) =>
        db.Connection.Query<ColumnInfo>("select name, type from pragma_table_info(?) order by cid", table)
            .Select(column => column.name + " " + column.type.ToLowerInvariant()).ToArray();

    sealed class ColumnInfo
    {
        public string name { get; set; } = "";
        public string type { get; set; } = "";
    }

    [Fact]
    public void TwoHandlesOpenedAtOnceShareOneWriter()
    {
        var opened = new DataServiceAudio[2];
        Parallel.For(0, 2, k => opened[k] = new DataServiceAudio());
        // Each parallel call fills its own array slot. The shared list is touched only after both
        // have ended, since List is not made for concurrent adds.
        _handles.AddRange(opened);

        Assert.Same(opened[0].Writer, opened[1].Writer);
        Assert.NotSame(opened[0].Connection, opened[1].Connection);
    }

    [Fact]
    public void AFragmentIsStoredWithItsOwnBytesAfterTheWriterRuns()
    {
        var db = Open();
        AppState.UserId = 7;

        var row = db.CreateUtteranceRecordingFragment(7, Filled(5), 16000, 1, 0.48, 0.512);

        Assert.Equal(0, row.Id);
        Assert.Empty(db.GetRecordingsBySession(_session));
        Flush(db);
        var stored = Assert.Single(db.GetRecordingsBySession(_session));
        Assert.Equal((1, 7, _session, 16384, 1, 0.48, 0.512, 16000),
            (stored.Id, stored.UserId, stored.SessionId, stored.RecordingLength, stored.Index, stored.FromSeconds, stored.ToSeconds, stored.SampleRate));
        Assert.Equal(Filled(5), stored.RecordingChunk);
        // The insert writes the new key back into the object the caller already holds, so its Id
        // goes from 0 to 1.
        Assert.Equal(1, row.Id);
    }

    [Fact]
    public void TheRingComesRoundAfter120FragmentsAndIsRebuiltForAnotherLength()
    {
        var db = Open();
        var rows = new List<Recording>();
        for (int k = 1; k <= 121; k++)
        {
            rows.Add(Store(db, k, (byte)k));
            // Flushing after each fragment keeps the writer caught up, which is the condition for
            // a buffer to be used again.
            Flush(db);
        }

        // Arrays compare by reference in Distinct, so 120 means 120 separate buffers. Fragment 121
        // then gets the buffer of fragment 1, so a row object kept that long no longer has a
        // buffer of its own.
        Assert.Equal(120, rows.Take(120).Select(row => row.RecordingChunk).Distinct().Count());
        Assert.Same(rows[0].RecordingChunk, rows[120].RecordingChunk);

        // Another fragment length: 120 new buffers, starting again at the first.
        var shorter = new List<Recording>();
        for (int k = 1; k <= 121; k++)
        {
            shorter.Add(Store(db, 200 + k, 1, 8192));
            Flush(db);
        }
        Assert.Equal(8192, shorter[0].RecordingChunk!.Length);
        Assert.DoesNotContain(shorter[0].RecordingChunk, rows.Select(row => row.RecordingChunk));
        Assert.Same(shorter[0].RecordingChunk, shorter[120].RecordingChunk);
    }

    [Fact]
    public void AWriterARingBehindStillStoresEachFragmentsOwnBytes()
    {
        var db = Open();
        using var hold = new ManualResetEventSlim();
        // Blocks the writer in this action, so all 130 inserts queue up behind it until the event
        // is set.
        db.Enqueue(() => hold.Wait(DrainLimit));

        var rows = Enumerable.Range(1, 130).Select(k => Store(db, k, (byte)k)).ToList();
        hold.Set();
        Flush(db);

        // Fragment 121 would come round to the buffer of fragment 1, whose insert is still
        // waiting. It must get another array, or row 1 would be stored with the bytes of 121.
        Assert.NotSame(rows[0].RecordingChunk, rows[120].RecordingChunk);
        var stored = db.GetRecordingsBySession(_session).ToList();
        Assert.Equal(130, stored.Count);
        Assert.All(stored, row => Assert.Equal(Filled((byte)row.Index), row.RecordingChunk));
    }

    [Fact]
    public void RowsComeBackInIndexOrderWhateverTheInsertOrder()
    {
        var db = Open();
        foreach (int index in new[] { 3, 1, 2 }) Store(db, index, (byte)index);
        AppState.SessionId = Guid.NewGuid();
        // This fragment belongs to another session. If it leaked into the query, index 1 would
        // appear twice and the byte total would be 4 instead of 3 times 16384.
        Store(db, 1, 9);
        Flush(db);

        var rows = db.GetRecordingsBySession(_session);

        Assert.Equal([1, 2, 3], rows.Select(row => row.Index));
        Assert.Equal([1, 2, 3], rows.Select(row => (int)row.RecordingChunk![0]));
        Assert.Equal(3 * 16384, db.GetRecordingTotalBytesBySession(_session));
        Assert.Equal(16000, db.GetRecordingSampleRateBySession(_session));
    }

    [Fact]
    public void TheSampleRateIsTheFirstStoredRowsRate()
    {
        var db = Open();
        // Index 2 is stored first at 16000 and index 1 second at 48000. Picking the lowest index
        // would give 48000, so the expected 16000 proves that insert order decides.
        db.CreateUtteranceRecordingFragment(1, Filled(1), 16000, 2, 0, 0);
        db.CreateUtteranceRecordingFragment(1, Filled(1), 48000, 1, 0, 0);
        Flush(db);

        Assert.Equal(16000, db.GetRecordingSampleRateBySession(_session));
    }

    [Fact]
    public void ASessionWithoutRecordingsHasNoRowsNoBytesAndNoRate()
    {
        var db = Open();

        Assert.Empty(db.GetRecordingsBySession(_session));
        Assert.Equal(0, db.GetRecordingTotalBytesBySession(_session));
        // A missing rate is an exception and not 0, so a caller has to know that the session has
        // rows before asking.
        Assert.Throws<InvalidOperationException>(() => db.GetRecordingSampleRateBySession(_session));
    }

    [Fact]
    public void TotalBytesPassTheRangeOf32Bits()
    {
        var db = Open();
        for (int k = 1; k <= 3; k++)
        {
            // Inserted straight through the writer with a claimed length and no bytes, which works
            // because the total is summed from RecordingLength. Three rows give 6,442,450,941,
            // past both a signed 32 bit sum and the unsigned 32 bit size fields of a WAV header.
            var row = new Recording { SessionId = _session, Index = k, RecordingLength = int.MaxValue, SampleRate = 16000 };
            db.Writer.Enqueue(connection => connection.Insert(row));
        }
        Flush(db);

        Assert.Equal(3L * int.MaxValue, db.GetRecordingTotalBytesBySession(_session));
        Assert.False(WavUtility.FitsInWav(db.GetRecordingTotalBytesBySession(_session)));
    }

    [Fact]
    public void EachWalkOfTheRowsReadsAgain()
    {
        var db = Open();
        // The result is a lazy query and not a snapshot: the same variable is empty now and yields
        // one row after the insert. Code that needs a fixed set must copy it to a list.
        var rows = db.GetRecordingsBySession(_session);
        Assert.Empty(rows);

        Store(db, 1, 1);
        Flush(db);

        Assert.Single(rows);
    }
}
