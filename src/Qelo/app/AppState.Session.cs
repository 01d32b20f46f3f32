using Util;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qelo.Platform.Devices;
using Types;

namespace Qelo;

// The session state machine: at most one session open at a time, its rows written through the
// main store's writer. Taps and timers call these on the main thread and web handlers on their
// own tasks, so every operation runs under one lock; none waits for a writer while holding it
// (a writer action may itself stop the session).
public static partial class AppState
{
    static readonly Lock _sessionLock = new();

    // The row the start queued. Writes are queued, so a stop right after a start could not find
    // the row in the store yet; the stop ends this record instead.
    static Session? _openSession;

    // The store signs out through this hook when the user's data is forgotten; set as the program
    // loads, so it is in place before any store handle exists.
    [ModuleInitializer]
    internal static void InstallStoreSignOut() => DataService.Logout = Logout;

    /// <summary>
    /// Set by the audio processor: ends the recogniser's utterance in progress, so its words are
    /// stored in the session they were spoken in. It answers at once, with a task that completes
    /// once those words are queued for the store; the pause's or close's rows are queued after them.
    /// </summary>
    public static Func<Task>? EndUtterance { get; set; }

    // The rows of a pause or a close wait for the session's last words; the rows of later
    // operations keep their order behind them.
    static Task _sessionRows = Task.CompletedTask;

    /// <summary>Completes once the rows of every session operation so far are queued for the store.</summary>
    internal static Task SessionRows
    {
        get { lock (_sessionLock) return _sessionRows; }
    }

    /// <summary>Opens a session; false when one is open already. Pushes "started" either way.</summary>
    public static bool StartSession()
    {
        lock (_sessionLock)
        {
            PushCapState("started");
            if (ActiveSession) return false;
            using var db = new DataService();
            SessionId = Guid.NewGuid();
            SessionStateReset();
            string json = ToJson();
            _openSession = db.CreateSession(SessionId, json);
            db.CreateSessionUser(SessionId, UserId);
            ActiveSession = true;
            RecordSession = EnableRecordAudio;
            TranscriptionStatus = TranscriptionBreakStatus.Resume;
            _log.A?.Log("StartSession " + json);
            return true;
        }
    }

    /// <summary>Closes the open session; false when none is open. Pushes "stopped" either way.</summary>
    public static bool StopSession()
    {
        lock (_sessionLock)
        {
            PushCapState("stopped");
            if (!ActiveSession || SessionId == Guid.Empty) return false;
            Task lastWords = EndUtterance?.Invoke() ?? Task.CompletedTask;
            PingSession();
            Guid closing = SessionId;
            if (_openSession is not { } row || row.Id != closing)
            {
                _log.W?.Log("fail StopSession no record of the open session");
                return false;
            }
            _log.A?.Log("StopSession " + ToJson());
            SessionId = Guid.Empty;
            SessionStateReset();
            row.End = Time.Now;
            _openSession = null;
            TranscriptionStatus = TranscriptionBreakStatus.Pause;
            ActiveSession = false;
            WriteSessionRows(lastWords, db =>
            {
                db.UpdateSession(row);
                SearchService.The.AddSession(closing, db);
            });
            return true;
        }
    }

    public static bool PauseSession(TranscriptionBreakStatus status) => PauseSession(status == TranscriptionBreakStatus.Pause);

    /// <summary>Pauses (true) or resumes (false) the open session; false when there is none or nothing changes.</summary>
    public static bool PauseSession(bool pause)
    {
        lock (_sessionLock)
        {
            if (!ActiveSession || SessionId == Guid.Empty) return false;
            var status = pause ? TranscriptionBreakStatus.Pause : TranscriptionBreakStatus.Resume;
            if (TranscriptionStatus == status) return false;
            Task lastWords = pause ? EndUtterance?.Invoke() ?? Task.CompletedTask : Task.CompletedTask;
            (int user, Guid session) = (UserId, SessionId);
            WriteSessionRows(lastWords, db => db.CreateTranscriptionBreakAfterLastLine(user, session, status));
            TranscriptionStatus = status;
            PushCapState(pause ? "paused" : "started");
            _log.A?.Log("PauseSession " + SessionStateJson());
            return true;
        }
    }

    /// <summary>Opens a session when none is open; else pauses a live one or resumes a paused one.</summary>
    public static bool ToggleSession()
    {
        lock (_sessionLock)
        {
            if (!ActiveSession) return StartSession();
            return PauseSession(TranscriptionStatus == TranscriptionBreakStatus.Resume);
        }
    }

    /// <summary>Pushes "stopped", "started" or "paused" as the session stands.</summary>
    public static void PushStatus()
    {
        lock (_sessionLock)
        {
            PushCapState(!ActiveSession ? "stopped"
                : TranscriptionStatus == TranscriptionBreakStatus.Resume ? "started"
                : "paused");
        }
    }

    /// <summary>Clears the session's seconds and translation counters.</summary>
    public static void SessionStateReset()
    {
        SessionSecondsTotal = 0;
        SessionSecondsTrans = 0;
        SessionCharsTlateSeen = 0;
        SessionCharsTlateChop = 0;
        SessionCharsTlateSkip = 0;
        SessionCharsTlateSent = 0;
    }

    /// <summary>Logs the open session's counters; false when no session is open.</summary>
    public static bool PingSession()
    {
        lock (_sessionLock)
        {
            if (!ActiveSession || SessionId == Guid.Empty) return false;
            _log.A?.Log("PingSession " + SessionStateJson());
            return true;
        }
    }

    /// <summary>The start-up component's once-a-minute call.</summary>
    public static void PhoneHome() => PingSession();

    /// <summary>Stops the session, then signs out fully.</summary>
    public static void Logout()
    {
        StopSession();
        if (TheAuthManager is { } auth) auth.Logout();
        else _log.W?.Log("fail Logout no auth manager");
    }

    /// <summary>Stops the session, then signs out locally without revoking the tokens.</summary>
    public static void LogoutOther()
    {
        StopSession();
        if (TheAuthManager is { } auth) auth.LogoutOther();
        else _log.W?.Log("fail LogoutOther no auth manager");
    }

    /// <summary>
    /// The quit path: closes an open session, then waits, each at most <paramref name="timeout"/>,
    /// for every store writer to run what is queued. True when every writer finished.
    /// </summary>
    public static bool QuitFlush(TimeSpan timeout)
    {
        try
        {
            if (ActiveSession) StopSession();
        }
        catch (Exception ex)
        {
            _log.W?.Log("fail QuitFlush StopSession (" + ex.Message + ")");
        }
        if (!SessionRows.Wait(timeout)) _log.W?.Log("fail QuitFlush the session's last rows were not queued in time");
        return DatabaseWriter.DrainAll(timeout);
    }

    // With nothing to wait for the rows are queued at once, as the caller expects; else behind the
    // last words and the rows before, and a failure then can only be logged.
    static void WriteSessionRows(Task lastWords, Action<DataService> write)
    {
        if (lastWords.IsCompleted && _sessionRows.IsCompleted)
        {
            using var db = new DataService();
            write(db);
            return;
        }
        _sessionRows = Task.WhenAll(_sessionRows, lastWords).ContinueWith(_ =>
        {
            try
            {
                using var db = new DataService();
                write(db);
            }
            catch (Exception ex)
            {
                _log.W?.Log("fail session rows (" + ex.Message + ")");
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The session's counters, the battery and, with sources selected, the engine choice.</summary>
    public static JsonObject SessionState()
    {
        var state = new JsonObject
        {
            ["SecondsTotal"] = SessionSecondsTotal,
            ["SecondsTrans"] = SessionSecondsTrans,
            ["BatState"] = (int)(ThePlatformDevices?.BatteryStatus ?? BatteryStatus.Unknown),
            ["BatLevel"] = PowerLevel,
            ["CharsTlateSeen"] = SessionCharsTlateSeen,
            ["CharsTlateChop"] = SessionCharsTlateChop,
            ["CharsTlateSkip"] = SessionCharsTlateSkip,
            ["CharsTlateSent"] = SessionCharsTlateSent,
        };
        if (SourceLangs?.GetSelected(out _) is { Length: > 0 } selected)
        {
            state["MultiLingo"] = selected.Length > 1;
            state["SubtitleEngine"] = selected.Length == 1 ? selected[0].Engine : "azure";
        }
        return state;
    }

    /// <summary>
    /// The session JSON, stored with the session and logged: the settings without any secret,
    /// the short session id, the counters and the device and audio facts.
    /// </summary>
    public static string ToJson() => "{\"AppState\":" + Settings.IndentedJson(writer =>
    {
        writer.WriteString("Version", Version);
        writer.WriteString("SessionId", SessionId.ToString("D")[..6]);
        writer.WritePropertyName("SessionState");
        SessionState().WriteTo(writer);
        writer.WriteString("AndroidVersion", AndroidVersion);
        writer.WriteString("User", "<REDACTED>");
        writer.WriteString("Device", DeviceType);
        writer.WriteString(nameof(DeviceId), DeviceId);
        writer.WriteString("Model", DeviceModel);
        writer.WriteString("AudioDevice", SelectedAudioDevice);
        writer.WriteBoolean("NoiseCancel", EnableNoiseCancel);
        writer.WriteNumber("SampleRate", AudioTargetSampleRate);
    }) + "}";

    static string SessionStateJson() => new JsonObject { ["SessionState"] = SessionState() }.ToJsonString(Json.Options);

    static void PushCapState(string state) => TheWebServer?.PushEvent("CapState", state);
}
