/*
 * Tests the session side of the store: creating, ending and deleting sessions, and the history
 * list shown for a user. Writes are queued, so each test flushes before it reads. A history entry
 * is drawn together from several tables: the participant link decides whose history a session
 * belongs to, while the transcript lines supply the speakers' names, the last message and the
 * picture. The tests fill these tables one by one to see what each of them adds or leaves empty.
 */
using Qelo;
using Types;

namespace Qelo.Tests.Storage;

[Collection(ProcessCollection.Name)]
public sealed class SessionOperationsTests : IDisposable
{
    static readonly DateTime Start = new(2024, 3, 5, 7, 0, 0, DateTimeKind.Utc);
    readonly TempStore _store = new();
    readonly DataService _db;

    public SessionOperationsTests()
    {
        _db = _store.Open();
        TempStore.Flush(_db);
    }

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// No id is set here and callers use user.Id as soon as they have the user, so the insert has
    /// to be finished before the return.
    /// </summary>
    User AddUser(string first, string? last)
    {
        var user = new User { FirstName = first, LastName = last };
        _db.Enqueue(c => c.Insert(user));
        TempStore.Flush(_db);
        return user;
    }

    /// <summary>
    /// The minute sets Created and with it which line counts as the last one. The insert is only
    /// queued, so callers flush after their last line.
    /// </summary>
    void AddLine(Guid session, int userId, string text, string speaker, string color, int minute) =>
        _db.Enqueue(c => c.Insert(new Transcription
        {
            Id = Guid.NewGuid(), SessionId = session, UserId = userId, Transcript = text, SpeakerId = speaker, Color = color,
            Created = Start.AddMinutes(minute),
        }));

    [Fact]
    public void ASessionRunsWithoutEndUntilItsUpdate()
    {
        var id = Guid.NewGuid();
        var session = _db.CreateSession(id, "{\"a\":1}");
        TempStore.Flush(_db);
        Assert.Null(_db.GetSessionWithId(id)!.End);

        session.End = Start;
        _db.UpdateSession(session);
        // The object is changed again while the update may still be queued. The stored end must be
        // the one from the time of the call, so UpdateSession cannot read the object later.
        session.End = null;
        TempStore.Flush(_db);

        var back = _db.GetSessionWithId(id)!;
        Assert.Equal((Start.Ticks, "{\"a\":1}", session.Created), (back.End!.Value.Ticks, back.AudioSettings, back.Created));
        Assert.Null(_db.GetSessionWithId(Guid.NewGuid()));
    }

    [Fact]
    public void DeleteSessionKeepsItsLinesAndParticipants()
    {
        var id = Guid.NewGuid();
        _db.CreateSession(id, "{}");
        _db.CreateSessionUser(id, 1);
        AddLine(id, 1, "kept", "spk_0", "#000000", 0);
        _db.DeleteSession(id);
        TempStore.Flush(_db);

        Assert.Null(_db.GetSessionWithId(id));
        // Only the session row goes; its line and its participant link stay behind as they were.
        Assert.Single(_db.GetSessionTranscriptions(id));
        Assert.Equal(1, _db.Connection.ExecuteScalar<int>("select count(*) from \"SessionUser\""));
    }

    [Fact]
    public void SessionHistoryNamesTheSpeakersAndTheLastLine()
    {
        var ann = AddUser("Ann", "Lee");
        var bo = AddUser("Bo", "Ko");
        var id = Guid.NewGuid();
        _db.CreateSession(id, "{}");
        _db.CreateSessionUser(id, 1);
        _db.CreateUserProfilePicture(ann.Id, [1, 2, 3]);
        AddLine(id, ann.Id, "hi", "spk_0", "#111111", 1);
        AddLine(id, ann.Id, "again", "spk_0", "#111111", 2);
        AddLine(id, bo.Id, "last", "spk_1", "#222222", 3);
        TempStore.Flush(_db);

        var entry = Assert.Single(_db.GetSessionHistory(1));

        // Ann has two lines but is named once. The names are sorted here, so the test does not
        // depend on the order in which they are returned.
        Assert.Equal(["Ann Lee", "Bo Ko"], entry.Users.Order());
        Assert.Equal(("last", "spk_1", "#222222"), (entry.LastMessage, entry.LastMessageSpeakerId, entry.LastMessageColor));
        // Bo has no picture, so the picture is that of the newest line whose user has one.
        Assert.Equal([1, 2, 3], entry.LastMessageUserPP);
        Assert.Equal(id, entry.Session.Id);
    }

    [Fact]
    public void SessionHistoryOfASilentUnstoppedSessionIsEmpty()
    {
        var id = Guid.NewGuid();
        _db.CreateSession(id, "{}");
        _db.CreateSessionUser(id, 1);
        // This session has no participant. It is among the two rows read from the table below, but
        // must not appear in the history of user 1.
        _db.CreateSession(Guid.NewGuid(), "{}");
        TempStore.Flush(_db);

        var rows = _db.Connection.Query<ViewSessionDetailsBridge>("select * from \"Session\"");
        var entry = Assert.Single(_db.GetSessionHistory(1));

        Assert.Empty(entry.Users);
        Assert.Equal(("", "", "", 0), (entry.LastMessage, entry.LastMessageSpeakerId, entry.LastMessageColor, entry.LastMessageUserPP.Length));
        // A session without an end shows the smallest date in the history, whereas
        // GetSessionWithId gives null for it.
        Assert.Equal(DateTime.MinValue, entry.Session.End);
        Assert.Equal(2, rows.Count);
        Assert.Empty(_db.GetSessionHistory(2));
    }

    [Fact]
    public void SessionHistoryLeavesOutANameWithAMissingPart()
    {
        var nameless = AddUser("Cy", null);
        var id = Guid.NewGuid();
        _db.CreateSession(id, "{}");
        _db.CreateSessionUser(id, 1);
        AddLine(id, nameless.Id, "x", "spk_0", "#333333", 1);
        AddLine(id, 1, "y", "spk_1", "#333333", 2);
        TempStore.Flush(_db);

        // Cy has no last name, so the whole name is left out. User 1 is not added by this test and
        // comes with the opened store; the blank after "Qelo" shows that an empty last name is
        // joined like any other and only a null one drops the name.
        Assert.Equal(["Qelo "], Assert.Single(_db.GetSessionHistory(1)).Users);
    }
}
