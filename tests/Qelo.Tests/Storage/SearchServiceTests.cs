/*
 * Tests the search service together with a real store: building the index, loading it from disk,
 * adding stopped sessions, rebuilding and answering queries. The index is shared by all service
 * objects in the process, so ResetForTests plays the part of a restart, after which the next
 * service has to go back to the disk or the store. Lines are queued for the store's writer and not
 * written at once, so tests flush before they rely on them. Most tests then compare the row ids of
 * the hits, grouped by paragraph.
 */
using LexicalSearch;
using Types;

namespace Qelo.Tests.Storage;

/// <summary>
/// These tests change process-wide state, namely AppState and the shared index. Tests in one xUnit
/// collection do not run beside each other, which keeps them from disturbing one another.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class SearchServiceTests : IDisposable
{
    readonly TempStore _store = new();
    readonly DataService _db;
    DateTime _clock = new(2024, 5, 1, 9, 0, 0, DateTimeKind.Utc);

    public SearchServiceTests()
    {
        SearchService.ResetForTests();
        _db = _store.Open();
    }

    public void Dispose()
    {
        // The next test must not meet this test's index, nor the limits that some tests change, so
        // both are put back before the store goes away.
        SearchService.ResetForTests();
        AppState.TopK = 10;
        AppState.ParagraphLength = 300;
        _store.Dispose();
    }

    string IndexFolder => Path.Combine(_store.Folder, AppState.IndexDirName);

    // Queued like every store write; Created rises one second per line.
    Transcription Line(Guid session, string text)
    {
        _clock = _clock.AddSeconds(1);
        var row = new Transcription { Id = Guid.NewGuid(), SessionId = session, UserId = 1, SpeakerId = "spk_0", Transcript = text, Created = _clock };
        _db.Enqueue(connection => connection.Insert(row));
        return row;
    }

    /// <summary>
    /// A new service may leave its loading to the writer, so the flush is needed before the index
    /// can be relied on.
    /// </summary>
    SearchService Start()
    {
        var search = new SearchService();
        TempStore.Flush(_db);
        return search;
    }

    static List<Guid> Ids(IEnumerable<Transcription> rows) => rows.Select(row => row.Id).ToList();

    List<List<Guid>> Hits(SearchService search, string query) => search.Search(query, _db).results.Select(Ids).ToList();

    [Fact]
    public void FirstStartBuildsTheIndexFromStoredTranscripts()
    {
        Transcription sunny = Line(Guid.NewGuid(), "The weather is sunny today");
        Line(Guid.NewGuid(), "Rain is coming tomorrow");
        TempStore.Flush(_db);

        SearchService search = Start();

        Assert.Equal(InvertedIndex.FileNames.Order(), Directory.GetFiles(IndexFolder).Select(Path.GetFileName).Order());
        Assert.Equal([[sunny.Id]], Hits(search, "sunny"));
    }

    [Fact]
    public void IndexSurvivesARestart()
    {
        Transcription sunny = Line(Guid.NewGuid(), "sunny morning");
        TempStore.Flush(_db);
        Start();
        SearchService.ResetForTests();
        // This line is stored, but its session has no Session row and is never passed to
        // AddSession. Not finding it shows that the restart read the saved index and did not
        // rebuild from the store.
        Line(Guid.NewGuid(), "stored later but never indexed");
        TempStore.Flush(_db);

        SearchService search = Start();

        Assert.Equal([[sunny.Id]], Hits(search, "sunny"));
        Assert.Equal([[]], Hits(search, "indexed"));
    }

    [Fact]
    public void ASessionARunLeftOpenIsIndexedAtTheNextLoadAndOnlyOnce()
    {
        Start();
        SearchService.ResetForTests();
        // The run was killed mid-session: its row has no end and it was never added.
        Guid killed = Guid.NewGuid(), ended = Guid.NewGuid();
        // CreateSession leaves the end empty, while the session inserted next has one. The load
        // picks up only the open one, so the cellos line stays out.
        _db.CreateSession(killed, "{}");
        _db.Enqueue(connection => connection.Insert(new Session { Id = ended, Created = _clock, End = _clock }));
        Transcription spoken = Line(killed, "violins before the crash");
        Line(ended, "cellos of a session stopped elsewhere");
        TempStore.Flush(_db);

        SearchService search = Start();

        Assert.Equal([[spoken.Id]], Hits(search, "violins"));
        Assert.Equal([[]], Hits(search, "cellos"));
        // The killed session is still open in the store at this third start. Exactly one hit
        // proves that its rows, now in the saved index, are not added again.
        SearchService.ResetForTests();
        Assert.Equal([[spoken.Id]], Hits(Start(), "violins"));
    }

    [Fact]
    public void UnreadableIndexIsRebuilt()
    {
        Line(Guid.NewGuid(), "sunny morning");
        TempStore.Flush(_db);
        Start();
        SearchService.ResetForTests();
        // The later line was stored after the first build, so finding it proves that the index was
        // made again from the store. The last assertion checks that the broken files were replaced
        // on disk too.
        File.WriteAllText(Path.Combine(IndexFolder, InvertedIndex.DocumentsFile), "not an index");
        Transcription later = Line(Guid.NewGuid(), "stored later");
        TempStore.Flush(_db);

        SearchService search = Start();

        Assert.Equal([[later.Id]], Hits(search, "later"));
        Assert.True(new InvertedIndex(30000, 1, null).Deserialize(IndexFolder));
    }

    [Fact]
    public void LaterServicesShareTheIndexWithoutLoadingAgain()
    {
        Transcription sunny = Line(Guid.NewGuid(), "sunny morning");
        TempStore.Flush(_db);
        Start();
        // With the folder gone, a second service that loaded or built again would either lose the
        // hit or bring the folder back.
        Directory.Delete(IndexFolder, recursive: true);

        SearchService second = Start();

        Assert.False(Directory.Exists(IndexFolder));
        Assert.Equal([[sunny.Id]], Hits(second, "sunny"));
    }

    [Fact]
    public void StoppedSessionIsAddedAndSaved()
    {
        SearchService search = Start();
        Guid stopped = Guid.NewGuid(), other = Guid.NewGuid();
        Transcription spoken = Line(stopped, "we talked about violins");
        Line(other, "and cellos elsewhere");

        // The inserts may still be waiting in the queue at this call, yet the session's rows must
        // be found. Rows of the other session stay out, although they are stored by the time of
        // the search.
        search.AddSession(stopped, _db);
        TempStore.Flush(_db);

        Assert.Equal([[spoken.Id]], Hits(search, "violins"));
        Assert.Equal([[]], Hits(search, "cellos"));
        SearchService.ResetForTests();
        Assert.Equal([[spoken.Id]], Hits(Start(), "violins"));
    }

    [Fact]
    public void RebuildStartsOverSoNothingCountsTwice()
    {
        SearchService search = Start();
        Guid session = Guid.NewGuid();
        Transcription spoken = Line(session, "a word about trumpets");
        search.AddSession(session, _db);
        search.AddSession(session, _db);

        search.RebuildIndex(_db);
        TempStore.Flush(_db);

        // A session counted twice would show up as a second list with the same id.
        Assert.Equal([[spoken.Id]], Hits(search, "trumpets"));
        SearchService.ResetForTests();
        Assert.Equal([[spoken.Id]], Hits(Start(), "trumpets"));
    }

    // Each a way a session's rows reach the index: at a first build, at its stop, and both.
    public static TheoryData<string> WaysIn => new() { "build then stop", "stop twice", "build while open then stop" };

    [Theory]
    [MemberData(nameof(WaysIn))]
    public void EveryRowIsIndexedOnceHoweverItGotThere(string way)
    {
        AppState.ParagraphLength = 20;
        AppState.TopK = 50;
        Guid session = Guid.NewGuid();
        var lines = new List<Transcription>();
        void Speak(int count)
        {
            for (int i = 0; i < count; i++) lines.Add(Line(session, "the oboe plays line " + lines.Count));
        }

        Speak(6);
        // Only the first way skips the flush, so there the stop follows the build without waiting
        // for the writer.
        SearchService search = way == "build then stop" ? new SearchService() : Start();
        if (way == "build while open then stop")
        {
            // The rebuild takes in the first six rows while the session is open. The stop must
            // then add the six later ones without repeating these.
            search.RebuildIndex(_db);
            Speak(6);
        }
        search.AddSession(session, _db);
        if (way == "stop twice") search.AddSession(session, _db);
        TempStore.Flush(_db);

        List<Guid> expected = Ids(lines).Order().ToList();
        Assert.Equal(expected, Hits(search, "oboe").SelectMany(ids => ids).Order());
        SearchService.ResetForTests();
        Assert.Equal(expected, Hits(Start(), "oboe").SelectMany(ids => ids).Order());
    }

    [Fact]
    public void AnAddWithNothingNewLeavesTheSavedIndexAlone()
    {
        SearchService search = Start();
        Guid session = Guid.NewGuid();
        Line(session, "a word about harps");
        search.AddSession(session, _db);
        TempStore.Flush(_db);
        // Capturing starts after the first add was flushed, so that save is not counted. The two
        // adds that follow are a session already indexed and one without rows.
        using var log = new LogCapture();

        search.AddSession(session, _db);
        search.AddSession(Guid.NewGuid(), _db);
        TempStore.Flush(_db);

        Assert.Equal(0, log.Count("Index serialized to "));
    }

    [Fact]
    public void TheFirstServiceLeavesTheLoadOfTheStoredIndexToTheWriter()
    {
        Transcription sunny = Line(Guid.NewGuid(), "sunny morning");
        TempStore.Flush(_db);
        Start();
        SearchService.ResetForTests();
        using var log = new LogCapture();
        using var gate = new ManualResetEventSlim();
        // This holds the writer back, so anything logged before the gate opens was done by the
        // constructor itself. The wait ends after ten seconds, so a failing test cannot block the
        // writer for good.
        _db.Enqueue(() => gate.Wait(TimeSpan.FromSeconds(10)));

        var search = new SearchService();
        // The result is kept and asserted only after the gate is open, so a failure here does not
        // leave the writer waiting.
        bool loadedBeforeTheWriter = log.Has("Index present, loading.");
        gate.Set();
        TempStore.Flush(_db);

        Assert.False(loadedBeforeTheWriter);
        Assert.Equal(1, log.Count("Index present, loading."));
        Assert.Equal([[sunny.Id]], Hits(search, "sunny"));
    }

    [Fact]
    public void SearchAnswersRowsGroupedByParagraphBestFirst()
    {
        AppState.ParagraphLength = 20;
        Guid session = Guid.NewGuid();
        // Paragraphs: [a zebra / crossing the long road], [zebra zebra / run / fast], [calm end].
        Transcription r1 = Line(session, "a zebra"), r2 = Line(session, "crossing the long road");
        Transcription r3 = Line(session, "zebra zebra"), r4 = Line(session, "run"), r5 = Line(session, "fast");
        Line(session, "calm end");
        TempStore.Flush(_db);

        QueryResponse response = Start().Search("Zebra!", _db);

        // The second paragraph closes at 12 + 4 + 5 = 21 characters. It has "zebra" twice among
        // four words, the first only once among six, so it ranks higher though it was spoken
        // later.
        Assert.Equal([[r3.Id, r4.Id, r5.Id], [r1.Id, r2.Id]], response.results.Select(Ids));
        Assert.Equal("zebra zebra", response.results[0][0].Transcript);
    }

    [Fact]
    public void RowsDeletedSinceIndexingAreLeftOut()
    {
        Guid session = Guid.NewGuid();
        Transcription kept = Line(session, "piano lesson"), gone = Line(session, "piano tuning");
        TempStore.Flush(_db);
        SearchService search = Start();

        _db.DeleteTranscription(gone.Id);
        TempStore.Flush(_db);

        // Both rows share one paragraph, and the index still names the deleted one. The answer
        // drops that row when the ids are looked up in the store, and keeps the rest of the
        // paragraph.
        Assert.Equal([[kept.Id]], Hits(search, "piano"));
    }

    [Fact]
    public void HitsStopAtTopK()
    {
        // Each line has its own session and so its own paragraph, which makes 25 matches for a
        // limit of 10.
        for (int i = 0; i < 25; i++) Line(Guid.NewGuid(), "zebra number " + i);
        TempStore.Flush(_db);

        Assert.Equal(10, Start().Search("zebra", _db).results.Count);
    }

    [Fact]
    public void NoMatchGivesOneEmptyList()
    {
        Line(Guid.NewGuid(), "something stored");
        TempStore.Flush(_db);

        Assert.Equal([[]], Hits(Start(), "nothing like it"));
    }

    [Fact]
    public void WithoutAnIndexSearchesGiveNoListsAndChangesDoNothing()
    {
        // A data folder that cannot be made: the build's own store handle fails.
        string blocker = Path.Combine(_store.Root, "blocker");
        File.WriteAllText(blocker, "");
        AppState.PersistentPath = Path.Combine(blocker, "data");
        var search = new SearchService();
        // The path is set back right after the constructor, so only the build meets the failure.
        // The calls below use the good store and must still do nothing.
        AppState.PersistentPath = _store.Folder;

        search.AddSession(Guid.NewGuid(), _db);
        search.RebuildIndex(_db);
        TempStore.Flush(_db);

        // Without an index there are no lists, unlike a search without a match, which gives one
        // empty list.
        Assert.Empty(search.Search("anything", _db).results);
    }

    [Fact]
    public void ResponseJsonHasTheResultsKey()
    {
        Line(Guid.NewGuid(), "hello there");
        TempStore.Flush(_db);

        string json = Json<QueryResponse>.Encode(Start().Search("hello", _db))!;

        Assert.StartsWith("{\"results\":[[{\"Id\":", json);
        Assert.Contains("\"Transcript\":\"hello there\"", json);
    }

    [Fact]
    public async Task SearchesBesideChangesOnTheWriterStayWhole()
    {
        SearchService search = Start();
        var sessions = new List<Guid>();
        // This queues 600 lines and asks for 20 adds and four rebuilds, at i = 4, 9, 14 and 19,
        // without waiting for any of them.
        for (int i = 0; i < 20; i++)
        {
            Guid session = Guid.NewGuid();
            sessions.Add(session);
            for (int line = 0; line < 30; line++) Line(session, $"violin line {line} of session {i}");
            search.AddSession(session, _db);
            if (i % 5 == 4) search.RebuildIndex(_db);
        }

        Task<bool> drained = _db.Writer.DrainAsync(TimeSpan.FromSeconds(30));
        // Searches run on this thread for as long as the writer is busy, so they meet the index in
        // the middle of adds and rebuilds. An exception or a foreign row fails the test.
        while (!drained.IsCompleted)
            foreach (List<Transcription> hit in search.Search("violin session", _db).results)
                Assert.All(hit, row => Assert.Contains("violin", row.Transcript));
        Assert.True(await drained);

        Assert.Equal(10, search.Search("violin", _db).results.Count);
        SearchService.ResetForTests();
        Start();
        // The older service object is asked on purpose: it has to use the index that the new one
        // has just loaded.
        Assert.Equal(10, search.Search("violin", _db).results.Count);
    }
}
