/*
 * Tests the life of a caption session through AppState: start, pause, resume, stop, toggle, quit
 * and sign-out. Each operation changes the static state, pushes a CapState event to the recorded
 * web server and queues its rows for the database writer. The state can be checked at once, but
 * rows only after TempStore.Flush has let the writer catch up. Some tests hold the writer with a
 * gate to show what happens while rows are still queued. Dispose resets the static readers and
 * indexes before the store and base class are released.
 */
using System.Text;
using System.Text.Json;
using Qelo.Platform.Devices;
using Qelo.Tests.Storage;
using Types;
using Util;

namespace Qelo.Tests.App;

public sealed class SessionTests : AppStateTest
{
    /// <summary>
    /// Limits each wait on the writer, so a broken test ends instead of hanging.
    /// </summary>
    static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(10);

    readonly TempStore _store;
    readonly DataService _db;

    public SessionTests()
    {
        // After the base reset, which would forget the data folder.
        _store = new TempStore();
        _db = _store.Open();
        // The user whose id is expected in the participant row.
        AppState.UserId = 1;
        // The index exists before any session, so a stopped session reaches it only by being added.
        _ = new SearchService();
        TempStore.Flush(_db);
    }

    public override void Dispose()
    {
        LanguageSelections.AssetReader = null;
        Language.ResetForTests();
        SearchService.ResetForTests();
        _store.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The pushed session states in push order, without the other events.
    /// </summary>
    List<string> CapStates => Web.Events.Where(e => e.Type == "CapState").Select(e => e.Data).ToList();

    /// <summary>
    /// Read directly from the table, so rows still queued for the writer are missing until a flush.
    /// </summary>
    List<Session> Sessions => _db.Connection.Table<Session>().ToList();

    List<SessionUser> Participants => _db.Connection.Table<SessionUser>().ToList();

    [Fact]
    public void A_session_started_paused_resumed_and_stopped_writes_its_rows_and_pushes_each_state()
    {
        Assert.True(AppState.StartSession());
        Guid id = AppState.SessionId;
        // Gives the two breaks a line to refer to; both rows must carry its id.
        var line = _db.CreateTranscription(id, 1, "spk_0", "the quokka smiled", "#ffffff", 0, 1, "en-US");
        TempStore.Flush(_db);
        // Taken now because the following calls change the state; it is asserted at the end with
        // the paused one.
        bool live = AppState.IsSessionLive();

        Assert.True(AppState.PauseSession(TranscriptionBreakStatus.Pause));
        // A paused session is still active but no longer live.
        bool paused = !AppState.IsSessionLive() && AppState.ActiveSession;
        Assert.True(AppState.PauseSession(TranscriptionBreakStatus.Resume));
        Assert.True(AppState.StopSession());
        TempStore.Flush(_db);

        Assert.True(live && paused);
        var session = Assert.Single(Sessions);
        Assert.Equal(id, session.Id);
        Assert.NotNull(session.End);
        Assert.StartsWith("{\"AppState\":", session.AudioSettings);
        var participant = Assert.Single(Participants);
        Assert.Equal((id, 1), (participant.SessionId, participant.UserId));
        // Ordered by status, so the check does not depend on the order in which the rows are
        // returned.
        Assert.Equal(
            [(TranscriptionBreakStatus.Pause, line.Id), (TranscriptionBreakStatus.Resume, line.Id)],
            _db.GetSessionTranscriptionBreaks(id).OrderBy(b => b.Status).Select(b => (b.Status, b.LastTranscriptId)));
        Assert.Equal(["started", "paused", "started", "stopped"], CapStates);
        // A stop also clears the session id and puts the status back to Pause, so the next session
        // does not begin with leftovers.
        Assert.Equal((false, Guid.Empty, TranscriptionBreakStatus.Pause),
            (AppState.ActiveSession, AppState.SessionId, AppState.TranscriptionStatus));
        var hits = new SearchService().Search("quokka", _db).results;
        // The index was made in the constructor, before this line existed, so a hit shows that the
        // stop added the session to it.
        Assert.Contains(hits, paragraph => paragraph.Any(t => t.Id == line.Id));
    }

    [Fact]
    public void Operations_in_the_wrong_state_return_false_and_write_nothing_more()
    {
        Assert.False(AppState.StopSession());
        Assert.False(AppState.PauseSession(true));
        Assert.True(AppState.StartSession());
        Assert.False(AppState.StartSession());
        // PauseSession(false) resumes, and is refused here because the session is already running.
        Assert.False(AppState.PauseSession(false));
        Assert.True(AppState.PauseSession(true));
        Assert.False(AppState.PauseSession(true));
        Assert.True(AppState.StopSession());
        Assert.False(AppState.StopSession());
        TempStore.Flush(_db);

        // Nine calls give six states. A refused stop still pushes "stopped", as the first and last
        // entries show, while a refused PauseSession(true) pushes nothing.
        Assert.Equal(["stopped", "started", "started", "paused", "stopped", "stopped"], CapStates);
        var session = Assert.Single(Sessions);
        Assert.Single(Participants);
        // The refused calls left no rows: one pause succeeded, so there is one break.
        Assert.Single(_db.GetSessionTranscriptionBreaks(session.Id));
    }

    [Fact]
    public void Toggling_opens_pauses_and_resumes_and_the_status_follows()
    {
        AppState.PushStatus();
        Assert.True(AppState.ToggleSession());
        AppState.PushStatus();
        Assert.True(AppState.ToggleSession());
        AppState.PushStatus();
        Assert.True(AppState.ToggleSession());

        // The first, third and fifth entries come from PushStatus and repeat the state at that
        // moment. The others come from the toggles, which start, pause and then resume.
        Assert.Equal(["stopped", "started", "started", "paused", "paused", "started"], CapStates);
        Assert.True(AppState.IsSessionLive());
    }

    [Fact]
    public void A_stop_right_after_a_start_ends_the_session_the_start_opened()
    {
        using var gate = new ManualResetEventSlim();
        // Holds the writer, so neither row of the session is in the store when the stop comes.
        _db.Enqueue(_ => gate.Wait(DrainLimit));
        bool started, stopped;
        Guid id;
        Session? storedAtStop;
        try
        {
            started = AppState.StartSession();
            id = AppState.SessionId;
            stopped = AppState.StopSession();
            // Read while the writer is held, so null shows that the session's row was not stored
            // when the stop succeeded. The stop therefore cannot depend on finding that row in the
            // database.
            storedAtStop = _db.GetSessionWithId(id);
        }
        finally
        {
            // Released even when a call above throws, or the writer would stay blocked until the
            // limit.
            gate.Set();
        }
        TempStore.Flush(_db);

        Assert.True(started && stopped);
        Assert.Null(storedAtStop);
        // The queued start and stop run in order once the gate opens, so the row exists and has
        // its end.
        Assert.NotNull(_db.GetSessionWithId(id)!.End);
        Assert.False(AppState.ActiveSession);
    }

    [Fact]
    public void A_pause_leaves_the_look_up_of_the_last_line_to_the_writer_which_sees_lines_still_queued()
    {
        Assert.True(AppState.StartSession());
        Guid id = AppState.SessionId;
        using var gate = new ManualResetEventSlim();
        _db.Enqueue(_ => gate.Wait(DrainLimit));
        Transcription line;
        bool paused;
        try
        {
            // Queued behind the gate, so the line is not yet stored when the pause is made.
            line = _db.CreateTranscription(id, 1, "spk_0", "said just before the pause", "#ffffff", 0, 1, "en-US");
            paused = AppState.PauseSession(true);
        }
        finally
        {
            gate.Set();
        }
        TempStore.Flush(_db);

        Assert.True(paused);
        // A look-up made by PauseSession itself would have missed the queued line. Made by the
        // writer, it runs after the line is stored and finds its id.
        Assert.Equal(line.Id, Assert.Single(_db.GetSessionTranscriptionBreaks(id)).LastTranscriptId);
    }

    [Fact]
    public void A_stop_without_the_record_of_the_open_session_leaves_it_open()
    {
        AppState.ActiveSession = true;
        // An id with no session behind it, set by hand beside the active flag, so the stop has no
        // record to close.
        AppState.SessionId = Guid.NewGuid();
        AppState.TranscriptionStatus = TranscriptionBreakStatus.Resume;

        Assert.False(AppState.StopSession());

        // The failed stop must leave the flag, the id and the status alone, or the session would
        // be half closed.
        Assert.True(AppState.IsSessionLive());
    }

    [Fact]
    public async Task Two_starts_at_once_open_one_session()
    {
        const int rounds = 20;
        for (int round = 0; round < rounds; round++)
        {
            // Holds both threads until each is ready, so the two starts overlap as closely as
            // possible. Repeating this for 20 rounds gives a race more chances to show.
            using var barrier = new Barrier(2);
            var starts = Enumerable.Range(0, 2)
                .Select(_ => Task.Factory.StartNew(() =>
                {
                    barrier.SignalAndWait();
                    // LongRunning asks for a thread outside the pool, so a busy pool does not keep
                    // one start waiting at the barrier for the other.
                    return AppState.StartSession();
                }, TaskCreationOptions.LongRunning))
                .ToArray();

            // Exactly one of the two calls may return true.
            Assert.Single(await Task.WhenAll(starts), opened => opened);
            Assert.True(AppState.StopSession());
        }
        TempStore.Flush(_db);

        // One session and one participant for each round: the losing start wrote neither row.
        Assert.Equal(rounds, Sessions.Count);
        Assert.Equal(rounds, Participants.Count);
        Assert.All(Sessions, session => Assert.NotNull(session.End));
    }

    [Fact]
    public void Quitting_closes_the_open_session_and_stores_its_end_before_returning()
    {
        Assert.True(AppState.StartSession());
        Guid id = AppState.SessionId;

        Assert.True(AppState.QuitFlush(DrainLimit));

        // There is no flush before this read: QuitFlush itself must have waited for the writer,
        // since the process may end right after it returns.
        Assert.NotNull(_db.GetSessionWithId(id)?.End);
        Assert.False(AppState.ActiveSession);
        Assert.Equal(["started", "stopped"], CapStates);
    }

    [Fact]
    public void Quitting_with_no_store_still_drains_and_logs_the_failed_close()
    {
        Assert.True(AppState.StartSession());
        // Taken away after the start, so closing the session fails. QuitFlush must log that and
        // still report that the queue was drained.
        AppState.PersistentPath = null;
        using var log = new LogCapture();

        Assert.True(AppState.QuitFlush(DrainLimit));

        Assert.Equal(1, log.Count("fail QuitFlush StopSession"));
    }

    [Fact]
    public void The_stored_and_logged_session_json_holds_no_secret()
    {
        string gptKey = "sk-" + new string('k', 48);
        // The key's long part is listed without its prefix as well, so text that had lost only
        // "sk-" would still be caught.
        string[] secrets = [gptKey, new string('k', 48), "IdTokenSecret", "AccessTokenSecret", "RefreshTokenSecret", "PairingSecret"];
        AppState.OpenAiGptKey = gptKey;
        AppState.AwsAuth = new AuthTokenGroup { Id = "IdTokenSecret", Access = "AccessTokenSecret", Refresh = "RefreshTokenSecret" };
        AppState.Pairing = "PairingSecret";
        using var log = new LogCapture();

        Assert.True(AppState.StartSession());
        Guid id = AppState.SessionId;
        Assert.True(AppState.StopSession());
        TempStore.Flush(_db);

        string stored = _db.GetSessionWithId(id)!.AudioSettings!;
        string[] texts = [stored, Settings.ToJson(), .. log.Lines.Where(l => l.Contains("Session ", StringComparison.Ordinal))];
        // Two texts are always there, so at least two log lines must have been found. Without this
        // check the search could pass with no log lines to look at.
        Assert.True(texts.Length >= 4);
        foreach (string secret in secrets)
            Assert.All(texts, text => Assert.DoesNotContain(secret, text, StringComparison.Ordinal));

        using var json = JsonDocument.Parse(stored);
        var state = json.RootElement.GetProperty("AppState");
        var names = state.EnumerateObject().Select(p => p.Name).ToList();
        Assert.DoesNotContain("OpenAiGptKey", names);
        Assert.DoesNotContain("AwsAuth", names);
        // Compares names and order from "Version" to the end; the settings before it are free to
        // change, apart from the two names ruled out above.
        Assert.Equal(
            ["Version", "SessionId", "SessionState", "AndroidVersion", "User", "Device", "DeviceId", "Model", "AudioDevice", "NoiseCancel", "SampleRate"],
            names.SkipWhile(name => name != "Version"));
        Assert.Equal("<REDACTED>", state.GetProperty("User").GetString());
        // Only the first six characters of the session id are written.
        Assert.Equal(id.ToString("D")[..6], state.GetProperty("SessionId").GetString());
        Assert.Equal(16000, state.GetProperty("SampleRate").GetInt32());
        Assert.Equal(JsonValueKind.False, state.GetProperty("NoiseCancel").ValueKind);
    }

    [Fact]
    public void The_session_state_carries_the_counters_and_the_battery()
    {
        AppState.ThePlatformDevices = new FakeDevices { BatteryStatus = BatteryStatus.Charging, BatteryLevel = 0.5f };
        AppState.SessionCharsTlateSent = 7;

        var state = AppState.SessionState();

        // The full text is compared, so property order counts. Charging is written as the number
        // 1, and the counters that were not set stay at 0.
        Assert.Equal(
            """{"SecondsTotal":0,"SecondsTrans":0,"BatState":1,"BatLevel":0.5,"CharsTlateSeen":0,"CharsTlateChop":0,"CharsTlateSkip":0,"CharsTlateSent":7}""",
            state.ToJsonString());
    }

    /// <summary>
    /// With nothing selected neither property is present, and both read as null. One source gives
    /// false and two give true; the engine is the vendor part of the key, as "azure" in
    /// "azure.fr-FR".
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "deepgram.en-US" }, false, "deepgram")]
    [InlineData(new[] { "azure.en-US", "azure.fr-FR" }, true, "azure")]
    public void The_session_state_names_the_engine_only_with_sources_selected(string[] sources, bool? multi, string? engine)
    {
        // Set before LanguageSelections is created, so that the selected keys exist in its
        // catalogue.
        LanguageSelections.AssetReader = () => new SourceCatalogue("azure.en-US", "azure.fr-FR", "deepgram.en-US");
        AppState.ChosenLangs = new LanguageSelections();
        AppState.ChosenLangs.Source.Select(sources);

        var state = AppState.SessionState();

        Assert.Equal((multi, engine), ((bool?)state["MultiLingo"], (string?)state["SubtitleEngine"]));
    }

    [Fact]
    public void A_ping_logs_the_session_state_only_while_a_session_is_open()
    {
        using var log = new LogCapture();
        bool idle = AppState.PingSession();
        AppState.StartSession();

        Assert.True(AppState.PingSession());

        Assert.False(idle);
        // The ping made before the start returned false and logged nothing, so there is one line,
        // not two.
        Assert.Equal(1, log.Count("PingSession {\"SessionState\":{\"SecondsTotal\":0,"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Signing_out_stops_the_session_first(bool full)
    {
        var auth = new RecordingAuthManager();
        AppState.TheAuthManager = auth;
        AppState.StartSession();

        if (full) AppState.Logout();
        else AppState.LogoutOther();

        // The recorder notes whether a session was active when it was called. "active(False)"
        // therefore shows that the stop came before the sign-out, which the final state alone
        // could not.
        Assert.Equal([full ? "Logout active(False)" : "LogoutOther active(False)"], auth.Calls);
        Assert.Equal(["started", "stopped"], CapStates);
    }

    sealed class RecordingAuthManager : IAuthManager
    {
        public readonly List<string> Calls = [];
        public void Refresh() { }
        public Task DoRefresh() => Task.CompletedTask;
        public void Login() { }
        public void Cancel() { }
        public bool ExchangeCode(string? code, string? state) => false;
        public void ExchangeUrl(string link) { }
        public void LogoutFinish() { }
        /// <summary>
        /// Reads the flag at the moment of the call, which is what makes the order visible to the
        /// test.
        /// </summary>
        public void Logout() => Calls.Add("Logout active(" + AppState.ActiveSession + ")");
        public void LogoutOther() => Calls.Add("LogoutOther active(" + AppState.ActiveSession + ")");
    }

    /// <summary>A source engine catalogue of the given keys and an empty target catalogue.</summary>
    sealed class SourceCatalogue(params string[] keys) : IAssetReader
    {
        /// <summary>
        /// Each key needs a dot, since its parts become vendor and language: "azure.en-US" gives
        /// "azure" and "en-US". Any path other than the source catalogue gets no content.
        /// </summary>
        public byte[] ReadAssetFile(string path) => Encoding.UTF8.GetBytes(path != LanguageSelections.SourceCatalogue ? "" :
            "{\"data\":[" + string.Join(",", keys.Select(k =>
                $$"""{"key":"{{k}}","vendor":"{{k.Split('.')[0]}}","langcode":"{{k.Split('.')[1]}}"}""")) + "]}");
    }
}
