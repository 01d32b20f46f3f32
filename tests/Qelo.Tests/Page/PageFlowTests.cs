using Types;

namespace Qelo.Tests.Page;

/// <summary>The control page in a real browser against the real server: a session driven, read back, searched and exported.</summary>
[Collection(ProcessCollection.Name)]
public sealed class PageFlowTests : IDisposable
{
    readonly string _exports = Directory.CreateTempSubdirectory("qelo-exports-").FullName;
    readonly PageRun _run;

    public PageFlowTests() => _run = new PageRun(settings: "ExportFolder=" + _exports);

    public void Dispose()
    {
        _run.Dispose();
        Directory.Delete(_exports, recursive: true);
    }

    [Fact]
    public void A_session_runs_from_the_page_shows_its_captions_and_is_found_and_exported_afterwards()
    {
        _run.Open(_run.Home);
        _run.Shows("#link-state[data-state=connected]");
        _run.Shows("#cap-state[data-state=stopped]");

        _run.Click("#btn-start");
        _run.Shows("#cap-state[data-state=started]");
        Guid session = AppState.SessionId;
        Assert.True(AppState.ActiveSession);
        AppState.TheWebServer!.PushEvent(Qelo.WebServer.SFLD, """{"n":1,"t":"the quok","i":"spk_0"}""");
        _run.WaitFor("document.querySelector('#caption-fluid').textContent === 'the quok'");
        AppState.TheWebServer.PushEvent(Qelo.WebServer.SFNL, """{"n":2,"t":"the quokka smiled","i":"spk_0","l":"Ada","c":"ff8800"}""");
        _run.Shows("#captions li[data-n='2']");
        Assert.Equal("Ada", _run.Text("#captions li .speaker"));
        Assert.Equal("the quokka smiled", _run.Text("#captions li .said"));
        Assert.Equal("", _run.Text("#caption-fluid"));

        using (var db = new DataService())
        {
            db.Enqueue(c => c.Insert(new Transcription
            {
                Id = Guid.NewGuid(), SessionId = session, UserId = 1, SpeakerId = "Ada", Transcript = "the quokka smiled",
                Color = "#ff8800", Created = DateTime.UtcNow, LanguageCode = "en-US",
            }));
            Storage.TempStore.Flush(db);
        }
        _run.Click("#btn-stop");
        _run.Shows("#cap-state[data-state=stopped]");
        Assert.False(AppState.ActiveSession);

        _run.Click("a[data-view=history]");
        _run.Shows(".sessions button[data-session='" + session + "']");
        Assert.Contains("the quokka smiled", _run.Text(".sessions button[data-session='" + session + "']"));
        _run.Until(_run.Page.TypeAsync("#search-query", "quokka"));
        _run.Until(_run.Page.Keyboard.PressAsync("Enter"));
        _run.Shows(".hits button[data-session='" + session + "'] mark");
        Assert.Equal("quokka", _run.Text(".hits mark"));

        _run.Click(".hits button[data-session='" + session + "']");
        _run.Shows("#transcript li .said");
        Assert.Equal("the quokka smiled", _run.Text("#transcript li .said"));
        // The line names who was heard, not the device's signed-in user.
        Assert.Equal("Speaker Ada", _run.Text("#transcript li .speaker"));
        _run.Click("#export-transcript");
        _run.WaitFor("document.querySelector('#export-status').textContent !== ''");
        Assert.Equal("Transcript exported to the export folder.", _run.Text("#export-status"));
        string exported = Path.Combine(_exports, "qelo_" + session.ToString()[..6] + ".txt");
        Assert.Contains("Speaker: Ada", File.ReadAllText(exported));
    }

    [Fact]
    public void History_shows_the_stored_times_in_the_browsers_own_time_zone()
    {
        // 09:00 on the UTC clock the store keeps is 14:30 in India, which has no summer time.
        var at = new DateTime(2024, 5, 1, 9, 0, 0, DateTimeKind.Utc);
        Guid session = Guid.NewGuid();
        using (var db = new DataService())
        {
            db.Enqueue(c => c.Insert(new Session { Id = session, Created = at, End = at.AddMinutes(5) }));
            db.CreateSessionUser(session, AppState.UserId);
            db.Enqueue(c => c.Insert(new Transcription { Id = Guid.NewGuid(), SessionId = session, Transcript = "tea at noon", Created = at.AddMinutes(1) }));
            Storage.TempStore.Flush(db);
        }
        _run.Until(_run.Page.EmulateTimezoneAsync("Asia/Kolkata"));
        _run.Open(_run.Home);
        _run.Shows("#link-state[data-state=connected]");

        _run.Click("a[data-view=history]");
        string row = ".sessions button[data-session='" + session + "']";
        _run.Shows(row);
        Assert.Contains("2:30", _run.Text(row + " .when"));
        Assert.Equal("5 min", _run.Text(row + " .length"));
        _run.Click(row);
        _run.Shows("#transcript li .said");
        Assert.Contains("2:31", _run.Text("#transcript li .time"));
    }

    [Fact]
    public void The_page_opens_its_stream_again_after_the_server_restarts()
    {
        _run.Open(_run.Home);
        _run.Shows("#link-state[data-state=connected]");
        int made = MadeStreams();

        // A changed prefix makes the listener anew, which ends every open stream.
        AppState.TheWebServer!.RemPrefix(AppState.WebServerLocalName);
        _run.Until(() => MadeStreams() > made);
        _run.Shows("#link-state[data-state=connected]");

        _run.Click("#btn-start");
        _run.Shows("#cap-state[data-state=started]");
    }

    int MadeStreams() => _run.App.LinesOf("WebServer").Count(l => l.Contains("SseMake", StringComparison.Ordinal));
}
