/*
 * Drives a session through the web API and checks it against the store, which the test also
 * reaches directly through its own DataService. RouteCalls sends the requests, while Line puts
 * transcriptions straight into the store, since no route used here creates them. Writes are
 * queued, so Flush has to come between a write and the read that depends on it. The first test
 * follows one session from start to deletion; the second sends bodies and keys that must be
 * refused and compares snapshots taken before and after. xUnit makes a new instance for each test,
 * so each has its own harness.
 */
using System.Text.Json;
using Assets.Types.HTTP;
using Qelo.Tests.Storage;
using Types;

namespace Qelo.Tests.WebServer;

/// <summary>A session driven from the web API and read back through it, and bodies that change nothing.</summary>
[Collection(ProcessCollection.Name)]
public sealed class SessionRouteTests : IDisposable
{
    /// <summary>
    /// A fixed base time, so the order of lines depends on the minutes given to Line and not on the
    /// clock.
    /// </summary>
    static readonly DateTime Day = new(2026, 3, 14, 9, 5, 0, DateTimeKind.Utc);

    /// <summary>
    /// Field initializers run in the order written, so the harness is up before _db is created.
    /// </summary>
    readonly WebHarness _web = new();
    readonly RouteCalls _api;
    readonly DataService _db = new();

    /// <summary>
    /// Set here because a field initializer cannot refer to another instance field.
    /// </summary>
    public SessionRouteTests() => _api = new RouteCalls(_web);

    /// <summary>
    /// Closes the test's DataService before the harness, the reverse of the order they were made
    /// in.
    /// </summary>
    public void Dispose()
    {
        _db.Dispose();
        _web.Dispose();
    }

    /// <summary>
    /// Uses the web API's own JSON options, so names and enums are read by the rules they were
    /// written with. The text "null" would come back as null and fail at the caller.
    /// </summary>
    static T Read<T>(RouteAnswer answer) => JsonSerializer.Deserialize<T>(answer.Text, WebJson.Options)!;

    /// <summary>
    /// Queues a line, and on request its French translation, then returns the line so that the test
    /// can use its Id. The minute sets the time: 2 gives 09:07 UTC. Nothing is certain to be stored
    /// until Flush.
    /// </summary>
    Transcription Line(Guid session, int user, string speaker, string text, int minute, bool translated = false)
    {
        var line = new Transcription
        {
            Id = Guid.NewGuid(), SessionId = session, UserId = user, SpeakerId = speaker, Transcript = text,
            Color = "#ffffff", Created = Day.AddMinutes(minute), LanguageCode = "en-US",
        };
        _db.Enqueue(connection => connection.Insert(line));
        if (translated)
            _db.Enqueue(connection => connection.Insert(new Translation
            {
                Id = Guid.NewGuid(), TranscriptionId = line.Id, Origin = "azure", LangCode = "fr", Text = "le quokka", Created = Day.AddMinutes(minute),
            }));
        return line;
    }

    /// <summary>
    /// Needed after lines queued here and after routes that write, before anything reads the
    /// result.
    /// </summary>
    void Flush() => TempStore.Flush(_db);

    /// <summary>
    /// Three lines are stored, with a pause between the second and third, and then read back live,
    /// as history, in windows, by search and after deletion.
    /// </summary>
    [Fact]
    public void A_session_started_paused_and_stopped_from_the_page_reads_back_whole_and_in_windows()
    {
        Assert.Equal(204, _api.Get("/startsession").Code);
        // The route answers 204 with no body, so the id is taken from AppState, which the test
        // shares with the server.
        Guid session = AppState.SessionId;
        Assert.Equal(200, _api.Post("/createcontact", """{"FirstName":"Ada","LastName":"Byron","EmailAddress":"ada@example.org","IsMuted":true}""").Code);
        Flush();
        // The store picks the id. Single also checks that user 1, who speaks the other lines, is
        // not listed as a contact.
        int ada = Read<List<Contact>>(_api.Post("/retrievecontacts")).Single().Id;
        Transcription first = Line(session, ada, "spk_1", "the quokka smiled", 0, translated: true);
        Transcription second = Line(session, 1, "spk_0", "at the ferry", 1);
        Assert.Equal("true", _api.Post("/pausestart", """{"Start":0}""").Text);
        Assert.Equal("""{"Status":"Pause"}""", _api.Get("/status").Text);
        Transcription third = Line(session, 1, "spk_0", "on rottnest island", 2);
        // Sent encrypted, unlike the pause, so that both ways of sending a body are used.
        Assert.Equal("true", _api.Post("/pausestart", """{"Start":1}""", encrypt: true).Text);
        Assert.Equal("""{"Status":"Start"}""", _api.Get("/status").Text);
        Flush();

        var live = Read<ConversationDetailsResponse>(_api.Post("/retrievetranscriptions"));
        // The translated line shows its translation in place of what was said; the others keep
        // their own text.
        Assert.Equal(["le quokka", "at the ferry", "on rottnest island"], live.Transcriptions!.Select(l => l.Transcript));
        Assert.Equal([ada, 1], live.Users!.Select(u => u.Id));
        Assert.Equal([TranscriptionBreakStatus.Pause, TranscriptionBreakStatus.Resume], live.Breakpoints!.Select(b => b.Status));
        Assert.Equal(204, _api.Get("/endsession").Code);
        Assert.Equal("""{"Status":"End"}""", _api.Get("/status").Text);
        Flush();

        var history = Read<List<ViewSessionDetails>>(_api.Get("/sessionhistory"));
        Assert.Equal(session, Assert.Single(history).Session.Id);
        Assert.Equal("on rottnest island", history[0].LastMessage);
        var viewed = Read<ViewSessionResponse>(_api.Post("/viewsession", "{\"SessionId\":\"" + session + "\"}"));
        Assert.Equal(live.Transcriptions!.Select(l => l.Transcript), viewed.Transcriptions!.Select(l => l.Transcript));
        // The pause and the resume; ending the session adds no third.
        Assert.Equal(2, viewed.Breakpoints!.Count);
        // Gives the transcripts joined by "|", up to and including the tail and at most n of them.
        // With the second line as tail, 9 yields only the two lines that exist up to it, and 0
        // yields none.
        string Window(Guid tail, int n) => string.Join("|", Read<List<Transcription>>(_api.Post("/viewhistory",
            "{\"SessionId\":\"" + session + "\",\"Tail\":\"" + tail + "\",\"FetchNumber\":" + n + "}")).Select(l => l.Transcript));
        Assert.Equal("at the ferry|on rottnest island", Window(third.Id, 2));
        Assert.Equal("the quokka smiled|at the ferry", Window(second.Id, 9));
        Assert.Equal("", Window(second.Id, 0));
        // Two cases are pinned: the newest line's id brings back that line, and the first line's
        // id brings back nothing.
        string Pull(Guid lastSeen) => string.Join("|", Read<ConversationDetailsResponse>(_api.Post("/retrievetranscriptions",
            "{\"SessionId\":\"" + session + "\",\"LastSeenId\":\"" + lastSeen + "\"}")).Transcriptions!.Select(l => l.Transcript));
        Assert.Equal("on rottnest island", Pull(third.Id));
        Assert.Equal("", Pull(first.Id));
        // Results come in groups, flattened here; other hits are allowed as long as the third line
        // is among them.
        var found = Read<QueryResponse>(_api.Get("/search?query=rottnest"));
        Assert.Contains(found.results.SelectMany(r => r), l => l.Id == third.Id);

        Assert.Equal("""{"Success":true,"Description":"Deleted Successfully"}""", _api.Post("/deletetranscription", "{\"TranscriptionId\":\"" + second.Id + "\"}").Text);
        Assert.Equal("""{"deleted":true}""", _api.Post("/deletesession", "{\"SessionId\":\"" + session + "\"}").Text);
        Flush();
        Assert.Empty(Read<List<ViewSessionDetails>>(_api.Get("/sessionhistory")));
        // Deleting the session leaves its lines with their users; only the second, deleted by
        // itself, is gone. Here the first line shows its original text. Sorting keeps the check
        // free of the order of the two lists.
        Assert.Equal(["on rottnest island", "the quokka smiled"],
            Read<List<Transcription>>(_api.Post("/retrieveusertranscriptions", """{"UserId":1}""")).Concat(
                Read<List<Transcription>>(_api.Post("/retrieveusertranscriptions", "{\"UserId\":" + ada + "}"))).Select(l => l.Transcript).Order());
    }

    /// <summary>
    /// A session is started first, so that a pause or a deletion wrongly carried out would have
    /// something to change.
    /// </summary>
    [Fact]
    public void Bodies_a_route_cannot_take_change_nothing_stored()
    {
        Assert.Equal(204, _api.Get("/startsession").Code);
        Flush();
        string before = Snapshot();
        // Kept apart because Snapshot does not read this value from AppState.
        float depth = AppState.ArTargetDepth;

        (string Path, string Body)[] bad =
        [
            ("/setstate", """{"Key":"LogLevel","Value":"loud"}"""),
            ("/setstate", "LogLevel=0"),
            ("/updatesettings", """[{"Name":"LogLevel","Value":7,"Bits":"x"}]"""),
            ("/updatesettings", """{"Name":"LogLevel","Value":"1"}"""),
            ("/createcontact", """{"FirstName":"Ada","EmailAddress":["ada@example.org"]}"""),
            ("/updatecontact", """{"Id":"one","FirstName":"Eve"}"""),
            ("/deletesession", "{\"SessionId\":\"" + AppState.SessionId + "\""),
            ("/deletetranscription", """{"TranscriptionId":7}"""),
            ("/pausestart", """{"Start":2}"""),
            ("/pausestart", """{"Start":"Pause"}"""),
            ("/changedepth", """{"depth":"NaN"}"""),
            ("/language/select?group=spoken", """{"Selected":"azure.en-US"}"""),
        ];
        // Either refusal will do, since routes differ: /setstate answers 404 to a bad body where
        // most others here answer 400. The message names the path and body that got through.
        foreach (var (path, body) in bad)
            Assert.True(_api.Post(path, body).Code is 400 or 404, path + " " + body);
        // Two mistakes with keys, tried separately: wrongKey signs with a different key, while
        // signedRight has a good signature over a body encrypted under a different key. Both carry
        // a valid change of LogLevel, which would show in the snapshot if applied.
        var wrongKey = new RouteCalls(_web);
        wrongKey.Client.Key = new byte[16];
        var signedRight = _api.Client.Signed(HttpMethod.Post, "/setstate");
        var (iv, cipher) = Qelo.WebClient.WebSigning.EncryptBody("""{"Key":"LogLevel","Value":"1"}""", new byte[16]);
        RouteCalls.WithBody(signedRight, cipher);
        signedRight.Headers.Add("X-Encryption-Flag", "true");
        signedRight.Headers.Add("X-Encryption-Iv", iv);
        Assert.Equal(404, _api.Send(signedRight).Code);
        Assert.Equal(404, wrongKey.Post("/setstate", """{"Key":"LogLevel","Value":"1"}""").Code);
        // Lets any write that was wrongly queued reach the store, so the comparison cannot pass
        // too early.
        Flush();

        Assert.Equal(before, Snapshot());
        Assert.Equal(depth, AppState.ArTargetDepth);
        // Resume is the state /startsession leaves, so this shows that neither bad /pausestart
        // body paused the session.
        Assert.Equal(TranscriptionBreakStatus.Resume, AppState.TranscriptionStatus);
    }

    // What the store and the settings hold: every table a route writes, row by row.
    string Snapshot() => JsonSerializer.Serialize(new
    {
        Settings = _db.SelectSettings().Select(s => s.Name + "=" + s.Value).Order(),
        Users = _db.Connection.Table<User>().ToList().Select(u => u.Id + u.FirstName + u.EmailAddress),
        Friends = _db.Connection.Table<Friend>().Count(),
        Sessions = _db.Connection.Table<Session>().ToList().Select(s => s.Id),
        Breaks = _db.Connection.Table<TranscriptionBreak>().Count(),
        Memory = global::Util.Settings.ToJson(),
    });
}
