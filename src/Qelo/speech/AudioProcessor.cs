using System.Collections.Concurrent;
using System.Globalization;
using Qelo.Platform.Audio;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Types;

namespace Qelo;

/// <summary>
/// The road from the microphone to the speech engine and on to numbered, stored captions: the
/// capture side (microphone, float-to-PCM16 blocks, the block pool and queue, the pusher), the
/// engine connection chosen from the settings, and the handling of what the engine hears. Its
/// callbacks run on the main thread; the filter callback runs on the audio thread, the pusher on
/// its own task and the result handling on the connection's threads.
/// </summary>
public sealed partial class AudioProcessor : Component, IAudioFilter, IDisposable
{
    const int ChecksEvery = 50;
    const int AudioSourceStep = 10;
    const int StatusStep = 20;
    const int ReportEvery = 1500;
    // Status checks (one a second) a cloud link may stay down before the user hears of it: it
    // needs a moment to come up at the start of a session or after a change of engine.
    const int DownChecksToTell = 5;

    /// <summary>The icon shown while the link is down; set by the scene duties.</summary>
    public GameObject? IconConnected;

    /// <summary>The icon shown while the user is listening; set by the scene duties.</summary>
    public GameObject? IconListening;

    readonly Logger _log = new("AudioProcessor");
    readonly ConcurrentQueue<TaskOrResult> _pendingUpdates = new();
    Image? _connectIconImg;
    bool _connected;
    int _downChecks;
    bool _toldDown;
    DataService? _db;
    int _fixedCount;
    bool _sessionSeen;
    volatile bool _initdone;
    volatile bool _disposed;

    public AudioProcessor()
    {
        _pusher = new AudioBlockPusher(_pcm16Pool, _pcm16Tran, _silence, () => Connection, () => LocalRecognition, () => AppState.SessionId, _log);
    }

    /// <summary>The component has started, is not quitting, and a session is open.</summary>
    public bool ActiveSession => _initdone && !_disposed && AppState.ActiveSession;

    internal AudioBlockPusher Pusher => _pusher;

    /// <summary>Results on their way to the caption display, in issue order.</summary>
    internal ConcurrentQueue<TaskOrResult> PendingUpdates => _pendingUpdates;

    protected override void Awake()
    {
        _audioSource = GetComponent<AudioSource>();
        if (_audioSource == null) _log.E?.Log("fail Awake no AudioSource on " + Name);
        try
        {
            _db = new DataService();
        }
        catch (InvalidOperationException ex)
        {
            // Captions still flow to the display; only storing them is off.
            _log.E?.Log("fail Awake no store: " + ex.Message);
        }
    }

    protected override void Start()
    {
        _bridge = AppState.TheAudioBridge;
        if (_bridge is { } bridge)
        {
            bridge.SetMemPool(_pcm16Pool);
            bridge.SetOutPipe(_pcm16Tran);
            bridge.Create();
            bridge.CreateSource();
            if (AppState.EnableAudioOutput) bridge.CreateOutput();
            SetAudioSource();
        }
        _appPause = AppState.AppPause;
        _appFocus = AppState.AppFocus;
        if (HaveIcons) _log.W?.Log("Application build: " + AppState.Version);
        if (HaveIcons) _connectIconImg = IconConnected!.GetComponent<Image>();
        CheckAudioSource();
        SetSubtitleEngine();
        CreatePusher();
        HookSessionBoundaries();
        _sessionSeen = AppState.ActiveSession;
        _initdone = true;
    }

    protected override void FixedUpdate()
    {
        _fixedCount++;
        if (!_initdone || _disposed || AppState.AppPause) return;
        KeepUp();
        CheckUpdates();
        int step = _fixedCount % ChecksEvery;
        if (step == 0) CheckTranscriptionConnection();
        // The input follows a session that opened or closed at once, not at the next periodic
        // check; a pending microphone start is followed up on every step.
        bool sessionChanged = AppState.ActiveSession != _sessionSeen;
        _sessionSeen = AppState.ActiveSession;
        if (sessionChanged) FollowSession();
        if (sessionChanged && AppState.ActiveSession) TellWhyNothingIsHeard();
        if (step == AudioSourceStep || sessionChanged || _micSubmit > 0) CheckAudioSource();
        if (step == StatusStep) CheckStatusInfo();
        if (_fixedCount % ReportEvery == 0) ReportCounts();
        PulseConnectIcon();
        ShowListening();
        AwaitConnect();
    }

    // A session that can hear nothing says why, whatever the log settings.
    void TellWhyNothingIsHeard()
    {
        if (AppState.SourceLangs is not { SelectedCount: > 0 })
            _log.Tell("fail StartSession no engine is selected, so nothing is heard: choose one with --engine KEY (such as vosk.en-US)");
        else if (!EngineConnections.HasServiceToken(_engineKey))
            _log.Tell("fail StartSession " + _engineKey + " has no service token, so nothing is heard: " + (AppState.LoggedIn()
                ? "the account service (AwsGatewayUrl) has given none"
                : "sign in from the control page's Devices"));
    }

    // A session whose cloud service stays out of reach (down, refusing its token, too slow to
    // answer) says so once, and again once it is back, whatever the log settings.
    void TellLinkState()
    {
        // A paused session may let its link go; it counts again once the user listens.
        if (ActiveSession && AppState.TranscriptionStatus != TranscriptionBreakStatus.Resume) return;
        if (_connected || !EngineConnections.IsCloud(_engineKey))
        {
            if (_toldDown && ActiveSession) _log.Tell("done " + _engineKey + " is connected, captions are heard again");
            _toldDown = false;
            _downChecks = 0;
            return;
        }
        if (++_downChecks != DownChecksToTell || !EngineConnections.HasServiceToken(_engineKey)) return;
        _toldDown = true;
        _log.Tell("fail " + _engineKey + " cannot reach its service, so nothing is heard until it answers (EnableDeviceLogging=True logs why)");
    }

    protected override void OnApplicationPause(bool paused)
    {
        _appPause = paused;
        if (paused) MicrophoneDeactivation();
    }

    protected override void OnApplicationFocus(bool focused) => _appFocus = focused;

    protected override void OnDisable()
    {
        AppState.StopSession();
        CheckAudioSource();
    }

    protected override void OnApplicationQuit() => Shutdown();

    // Its scene can go before the application does; nothing of it may outlive it.
    protected override void OnDestroy()
    {
        Shutdown();
        Dispose();
    }

    /// <summary>Closes the component's store handle; its destroy call is the one caller.</summary>
    public void Dispose() => _db?.Dispose();

    /// <summary>Stops the pusher without waiting; the task answered ends once it has. Called at quit.</summary>
    public Task DeletePusher() => _pusher.DeletePusher();

    /// <summary>Starts the pusher; called once, at start.</summary>
    public void CreatePusher() => _pusher.CreatePusher();

    void Shutdown()
    {
        if (_disposed) return;
        // What is still being said belongs to its session: the one the quit closes after this, or
        // the one closed a moment ago as this component's scene went, whose last words are on their way.
        Task lastWords = AppState.ActiveSession ? EndUtterance() : _utteranceEnded;
        if (!Wait(lastWords, EngineWaitTimeout))
            _log.W?.Log("fail Shutdown the recogniser did not end its utterance within " + EngineWaitTimeout.TotalSeconds + " s");
        AwaitLastAnswers();
        UnhookSessionBoundaries();
        _disposed = true;
        if (!_initdone) return;
        if (_bridge is { } bridge)
        {
            bridge.Pause(true);
            bridge.Stop();
            bridge.Delete();
        }
        MicrophoneDeactivation();
        DeletePusher();
        _pcm16Pool.Clear();
        if (Connection is { } connection)
        {
            Connection = null;
            Volatile.Write(ref _local, null);
            _service = null;
            DisposeEngine(connection, quitting: true);
        }
    }

    bool HaveIcons => IconConnected is { IsAlive: true } && IconListening is { IsAlive: true };

    /// <summary>During a session the link is up while the connection confirms it; outside one it counts as up.</summary>
    void CheckStatusInfo()
    {
        _connected = !ActiveSession || (Connection is { } connection && connection.ConfirmConnection());
        if (HaveIcons) IconConnected!.SetActive(!_connected);
        TellLinkState();
    }

    // While the link is down its icon pulses between black and white, once every π seconds.
    void PulseConnectIcon()
    {
        if (_connected || !HaveIcons || _connectIconImg is not { IsAlive: true } image || !IconConnected!.ActiveSelf) return;
        byte level = (byte)Math.Round((Math.Sin(2 * EngineTime.Time) + 1) / 2 * 255);
        image.Color = new Color(level, level, level);
    }

    void ShowListening()
    {
        if (!HaveIcons) return;
        bool listening = ActiveSession && AppState.TranscriptionStatus == TranscriptionBreakStatus.Resume;
        if (IconListening!.ActiveSelf != listening) IconListening.SetActive(listening);
    }

    void ReportCounts()
    {
        ITranscriptionConnection? connection = Connection;
        _log.I?.Log(string.Format(CultureInfo.InvariantCulture,
            " pcm16Pool {0} pcm16Pipe {1} pcm16Tran {2} counts or:{3} ps:{4} rc:{5} sc:{6} mc:{7} pc:{8} ic:{9} tc:{10} nc:{11} zc:{12} sc:{13} dc:{14} 1c:{15} ping {16} {17}",
            _pcm16Pool.Count, 0, _pcm16Tran.Count, _orphanPunctCount, _partialSpeakerCount,
            _readCount, _pusher.SendCount, _muteCount, _pushCount, _initCount, _stopCount, 0, _zeroCount,
            0, _pusher.DropCount, _monoCount,
            connection?.PingAvg().ToString(CultureInfo.InvariantCulture) ?? "",
            connection?.PingStd().ToString(CultureInfo.InvariantCulture) ?? ""));
    }
}
