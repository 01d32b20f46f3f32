/*
 * Checks how caption lines, pauses and translations are stored and read back through a DataService
 * on a temporary folder. Most tests insert lines with creation times they choose, flush the writer
 * and compare what the queries give. Reads do not wait for queued writes, which is why a flush
 * stands between the two. The session id is new for each test, and lines under other ids show that
 * a query keeps to its session.
 */
using Qelo;
using Types;

namespace Qelo.Tests.Storage;

[Collection(ProcessCollection.Name)]
public sealed class TranscriptOperationsTests : IDisposable
{
    /// <summary>
    /// A fixed start makes the creation times exact: the line for minute 2 is created at 07:02 UTC.
    /// </summary>
    static readonly DateTime Start = new(2024, 3, 5, 7, 0, 0, DateTimeKind.Utc);
    readonly TempStore _store = new();
    readonly DataService _db;
    readonly Guid _session = Guid.NewGuid();

    public TranscriptOperationsTests()
    {
        _db = _store.Open();
        TempStore.Flush(_db);
    }

    public void Dispose() => _store.Dispose();

    // Lines with distinct, known creation times, so their order is certain.
    static Transcription NewLine(Guid session, int userId, string text, int minute) =>
        new() { Id = Guid.NewGuid(), SessionId = session, UserId = userId, Transcript = text, Created = Start.AddMinutes(minute) };

    /// <summary>
    /// Inserts the row directly because CreateTranscription takes no creation time. The line is
    /// returned before it is stored, so callers flush before they read.
    /// </summary>
    Transcription AddLine(Guid session, int userId, string text, int minute)
    {
        var line = NewLine(session, userId, text, minute);
        _db.Enqueue(c => c.Insert(line));
        return line;
    }

    // Line i is the i-th by creation; they are stored newest first, so order comes from the query.
    List<Transcription> AddLines(int count)
    {
        var lines = Enumerable.Range(0, count).Select(i => NewLine(_session, 1, "line " + i, i)).ToList();
        // Called as a static method because List has a Reverse of its own, which turns the list in
        // place and returns nothing. The returned list has to stay oldest first, since tests index
        // it by creation.
        foreach (var line in Enumerable.Reverse(lines)) _db.Enqueue(c => c.Insert(line));
        return lines;
    }

    [Fact]
    public void CreateTranscriptionReturnsTheRecordAtOnceAndStoresItLater()
    {
        using var gate = new ManualResetEventSlim();
        // Holds the writer inside this action, so everything queued after it waits until the gate
        // is set.
        _db.Enqueue(() => gate.Wait());
        var line = _db.CreateTranscription(_session, 1, "spk_0", "hello", "#FF0000", 1.5, 2.25, "en-US");

        // Null shows that the record was handed out before its row was written. The read goes past
        // the held queue, or it would never return.
        Assert.Null(_db.GetTranscriptionWithId(line.Id));
        gate.Set();
        TempStore.Flush(_db);

        var back = _db.GetTranscriptionWithId(line.Id)!;
        Assert.Equal((_session, 1, "spk_0", "hello", "#FF0000", 1.5, 2.25, "en-US", line.Created),
            (back.SessionId, back.UserId, back.SpeakerId, back.Transcript, back.Color, back.StartTime, back.EndTime, back.LanguageCode, back.Created));
    }

    [Fact]
    public void SessionReadsAreOrderedByCreationAndWalkReadsAgain()
    {
        var other = Guid.NewGuid();
        AddLine(_session, 1, "second", 2);
        AddLine(_session, 2, "first", 1);
        AddLine(other, 1, "elsewhere", 0);
        TempStore.Flush(_db);
        // This is a query and not a list: each walk over it runs again, so the same variable also
        // gives "third" once that line is stored.
        var walk = _db.GetSessionTranscriptions(_session);
        Assert.Equal(["first", "second"], walk.Select(t => t.Transcript));

        AddLine(_session, 1, "third", 3);
        TempStore.Flush(_db);

        Assert.Equal(["first", "second", "third"], walk.Select(t => t.Transcript));
        Assert.Equal(["first", "second", "third"], _db.GetTranscriptionsBySession(_session).Select(t => t.Transcript));
        Assert.Equal(["second", "third"], _db.GetUserSessionTranscriptions(_session, 1).Select(t => t.Transcript));
        // Goes by user across sessions, so "elsewhere" from minute 0 comes first, and the line of
        // user 2 is left out.
        Assert.Equal(["elsewhere", "second", "third"], _db.GetTranscriptionsByUser(1).Select(t => t.Transcript));
        Assert.Equal(["elsewhere", "first", "second", "third"], _db.GetAllTranscriptions().Select(t => t.Transcript));
        Assert.Equal("third", _db.GetLastTranscriptionSession(_session)!.Transcript);
        Assert.Null(_db.GetLastTranscriptionSession(Guid.NewGuid()));
        Assert.Empty(_db.GetTranscriptionsBySession(Guid.NewGuid()));
    }

    [Fact]
    public void QueuedActionsReadThroughTheWritersConnection()
    {
        AddLine(_session, 1, "a", 1);
        AddLine(_session, 1, "b", 2);
        List<string?>? seen = null;
        // Runs after the two inserts in the same queue and so sees their rows without a flush.
        // ToList walks the query inside the action, while the writer's connection is the one in
        // use.
        _db.Enqueue(c => seen = DataService.GetSessionTranscriptions(c, _session).Select(t => t.Transcript).ToList());
        TempStore.Flush(_db);

        Assert.Equal(["a", "b"], seen);
    }

    [Fact]
    public void GetTranscriptionsFromListTakesManyIds()
    {
        var lines = AddLines(3);
        TempStore.Flush(_db);
        // SQLite by default allows 32,766 parameters in one statement, so 40,003 ids do not fit as
        // one parameter each. The real ids stand at the end, where a cut-off list would lose them.
        var ids = Enumerable.Range(0, 40_000).Select(_ => Guid.NewGuid()).Concat(lines.Select(l => l.Id)).ToList();

        Assert.Equal(lines.Select(l => l.Id).Order(), _db.GetTranscriptionsFromList(ids).Select(t => t.Id).Order());
        Assert.Empty(_db.GetTranscriptionsFromList([]));
    }

    /// <summary>
    /// Tail position, wanted count and expected positions among seven lines. Tail 5 with count 3
    /// gives 5 - 3 + 1 = 3 up to 5; tail 2 with count 10 has only 0 to 2 to give. A count of zero
    /// or less gives nothing, and position -1 means a tail id that no line has.
    /// </summary>
    public static TheoryData<int, int, int[]> HistoryCases => new()
    {
        { 1, 3, [0, 1] },
        { 5, 3, [3, 4, 5] },
        { 5, 1, [5] },
        { 2, 10, [0, 1, 2] },
        { 5, 0, [] },
        { 5, -1, [] },
        { -1, 3, [] },
    };

    [Theory]
    [MemberData(nameof(HistoryCases))]
    public void HistoryGivesTheRowsThatEndWithTheTail(int tailPosition, int n, int[] expected)
    {
        // Seven lines leave number 6 after the highest tail used, so a query that ignored the tail
        // would be caught.
        var lines = AddLines(7);
        TempStore.Flush(_db);
        Guid tail = tailPosition < 0 ? Guid.NewGuid() : lines[tailPosition].Id;

        var history = _db.GetSessionTranscriptionsHistory(_session, tail, n);

        Assert.Equal(expected.Select(i => lines[i].Id), history.Select(t => t.Id));
    }

    [Fact]
    public void LastSeenFindsOnlyALineOfAnUnmutedKnownUserInTheSession()
    {
        var muted = new User { FirstName = "Mu", IsMuted = true };
        _db.Enqueue(c => c.Insert(muted));
        // The insert fills in the generated id, so the flush has to come before muted.Id is used
        // below.
        TempStore.Flush(_db);
        var mine = AddLine(_session, 1, "mine", 1);
        var hushed = AddLine(_session, muted.Id, "hushed", 2);
        // No user row has id 77, so the line exists but its speaker is unknown.
        var stranger = AddLine(_session, 77, "stranger", 3);
        // Same user as the line that is found; only the session differs.
        var elsewhere = AddLine(Guid.NewGuid(), 1, "elsewhere", 4);
        TempStore.Flush(_db);

        Assert.Equal([mine.Id], _db.GetSessionTranscriptionsLastSeen(_session, mine.Id).Select(t => t.Id));
        Assert.Empty(_db.GetSessionTranscriptionsLastSeen(_session, hushed.Id));
        Assert.Empty(_db.GetSessionTranscriptionsLastSeen(_session, stranger.Id));
        Assert.Empty(_db.GetSessionTranscriptionsLastSeen(_session, elsewhere.Id));
    }

    [Fact]
    public void DeleteTranscriptionRemovesOnlyThatLine()
    {
        var lines = AddLines(2);
        var translation = _db.CreateTranslation(lines[0].Id, Translation.OriginAws, "de", "hallo");
        _db.DeleteTranscription(lines[0].Id);
        TempStore.Flush(_db);

        Assert.Null(_db.GetTranscriptionWithId(lines[0].Id));
        Assert.NotNull(_db.GetTranscriptionWithId(lines[1].Id));
        // The translation outlives its line. The lookup needs only the id from the object passed
        // in, not a stored line.
        Assert.Equal([translation.Id], _db.GetTranslatedTranscripts([lines[0]]).Select(t => t.Id));
    }

    [Fact]
    public void PausesAreStoredWithAnOptionalLastLine()
    {
        var line = AddLine(_session, 1, "a", 1);
        _db.CreateTranscriptionBreak(1, _session, null, TranscriptionBreakStatus.Pause);
        TempStore.Flush(_db);
        _db.CreateTranscriptionBreak(1, _session, line.Id, TranscriptionBreakStatus.Resume);
        _db.CreateTranscriptionBreak(1, Guid.NewGuid(), null, TranscriptionBreakStatus.Pause);
        TempStore.Flush(_db);

        // The third pause belongs to another session, so two come back: the first without a last
        // line, the second with the line's id.
        var breaks = _db.GetSessionTranscriptionBreaks(_session);
        Assert.Equal([(null, TranscriptionBreakStatus.Pause), ((Guid?)line.Id, TranscriptionBreakStatus.Resume)],
            breaks.Select(b => (b.LastTranscriptId, b.Status)));
    }

    [Fact]
    public void TranslationsOfTheGivenLinesAreFound()
    {
        var lines = AddLines(3);
        var first = _db.CreateTranslation(lines[0].Id, Translation.OriginOnPhone, "fr", "bonjour");
        var second = _db.CreateTranslation(lines[1].Id, Translation.OriginAws, "fr", "salut");
        TempStore.Flush(_db);

        var found = _db.GetTranslatedTranscripts(lines.Take(2)).ToList();

        Assert.Equal(new[] { first.Id, second.Id }.Order(), found.Select(t => t.Id).Order());
        var stored = found.Single(t => t.Id == first.Id);
        Assert.Equal(("onphone", "fr", "bonjour"), (stored.Origin, stored.LangCode, stored.Text));
        Assert.Empty(_db.GetTranslatedTranscripts([]));
        // Lines with a translation take its text, and the third, which has none, keeps its own.
        // The result follows the order of the lines.
        Assert.Equal(["bonjour", "salut", "line 2"], MiscUtil.TranslatedToTranscription(found, lines).Select(l => l.Transcript));
    }
}
