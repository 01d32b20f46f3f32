using System.Globalization;
using Qelo.Platform.Audio;
using Qelo.Platform.Engine;
using Qelo.Streams;

namespace Qelo;

/// <summary>
/// The first component on the root object "App", living for the process. Its wake, enable and
/// start steps bring the application up; its other callbacks keep the life flags of
/// <see cref="AppState"/> current; its fixed step runs the <see cref="DutyLoop"/>. Main thread.
/// </summary>
public sealed class StartupDuties : Component, IDisposable
{
    public const string AssetCatalogue = "etc/download_assets.json";

    const double PushLoginSeconds = 5;
    const double PhoneHomeSeconds = 60;

    // Made with the component, so every database call of start-up goes through its own handle.
    readonly DataService _db = new();
    Logger? _log;
    DutyLoop? _loop;
    AuthManager? _auth;

    protected override void Awake()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
        Permissions.UpdatePermissionsStatus();
        _log = new Logger("StartupDuties");
        _loop = new DutyLoop(_log);
        AppState.AudioActualSampleRate = AppState.AudioTargetSampleRate;
        AppState.AudioActualDspBuffer = AppState.AudioTargetDspBuffer;
        ConfigZimoAudio();
        ConfigZimoVideo();
        AppState.IsOnline = Network.IsReachable();
        AppState.AppAwake = true;
    }

    protected override void OnEnable()
    {
        Log(2, "OnEnable");
        var router = ClickRouter.Shared;
        router.OnSingleClick += OnSingleClick;
        router.OnDoubleClick += OnDoubleClick;
        router.OnTripleClick += OnTripleClick;
        EngineInput.ButtonDown += router.ButtonDown;
        EngineInput.ButtonUp += router.ButtonUp;
        EngineInput.CameraToggle += OnCameraToggle;
        EngineInput.CameraCycle += OnCameraCycle;
        AppState.AppEnable = true;
    }

    protected override void Start()
    {
        Log(2, "Start");
        AppState.AppStart = true;
        AppState.AppFocus = true;
        AppState.AppPause = false;

        var maps = new LanguageMaps(_db, _log!);
        maps.MakeLanguageMaps();
        LanguageSelections.AssetReader = () => new DataService();
        AppState.ChosenLangs = new LanguageSelections();
        AppState.SetOptions("LocaleLanguage", maps.MakeLocaleMap());
        maps.MakeLangBadMulti();

        var settings = new StartupSettings(_db, _log!);
        settings.LoadSettings();
        settings.CheckDefaults(UserLanguage.TwoLetterCode());
        settings.ForceSettings();
        SettingOverrides.ApplyAgain();
        AppState.AssetManager = MakeAssetManager();
        AppState.TheRouter = Router.Shared;
        AppState.TheWebServer = GameObject.AddComponent<WebServer>();
        AppState.TheWebViewer = GameObject.AddComponent<WebViewer>();
        CheckAlive(AppState.TheWebServer, "TheWebServer");
        CheckAlive(AppState.TheWebViewer, "TheWebViewer");
        _auth = new AuthManager();
        AppState.TheAuthManager = _auth;
        AppState.ThePairManager = PairManager.Shared;

        InvokeRepeating(nameof(PushLogin), PushLoginSeconds, PushLoginSeconds);
        InvokeRepeating(nameof(PhoneHome), PhoneHomeSeconds, PhoneHomeSeconds);
        Log(-1, "Start " + AppState.ToJson());
        settings.CheckMultiLanguageSelection();
        EngineChoice.Apply(CommandLine.Current.Engines);
    }

    /// <summary>The duty loop, made in the wake step.</summary>
    internal DutyLoop? Loop => _loop;

    protected override void FixedUpdate() => _loop!.Step();

    protected override void OnApplicationPause(bool paused)
    {
        Log(-1, "OnApplicationPause " + paused + " " + AppState.ToJson());
        AppState.AppPause = paused;
        EngineTime.TimeScale = 1;
        if (paused || !AppState.UseZimoAudio) return;
        // A phone's audio device may have changed while the application was away.
        bool reset = AudioSettings.Reset(AudioSettings.GetConfiguration());
        Log(2, "OnApplicationPause audio reset" + (reset ? " success" : " failure"));
        AppState.LastAudioResetTime = EngineTime.RealtimeSinceStartup;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        Log(2, "OnApplicationFocus " + focused);
        AppState.AppFocus = focused;
        if (focused) AppState.ThePairManager?.Update(false);
    }

    protected override void OnApplicationQuit()
    {
        // Stops the queue poller too, so nothing starts another download while the process ends.
        AppState.AssetManager?.Dispose();
        _loop?.Discovery.Stop();
        Shared<PairManager>.GetOrNull()?.Stop();
        Log(2, "OnApplicationQuit");
        AppState.AppQuit = true;
    }

    protected override void OnDisable()
    {
        Log(2, "OnDisable");
        var router = ClickRouter.Shared;
        router.OnSingleClick -= OnSingleClick;
        router.OnDoubleClick -= OnDoubleClick;
        router.OnTripleClick -= OnTripleClick;
        EngineInput.ButtonDown -= router.ButtonDown;
        EngineInput.ButtonUp -= router.ButtonUp;
        EngineInput.CameraToggle -= OnCameraToggle;
        EngineInput.CameraCycle -= OnCameraCycle;
        AppState.AppDisable = true;
    }

    protected override void OnDestroy()
    {
        Log(2, "OnDestroy");
        SceneManager.SceneLoaded -= OnSceneLoaded;
        Dispose();
        AppState.AppDestroy = true;
    }

    // Start-up cannot go on without them; the error ends the start step.
    static void CheckAlive(object? component, string name)
    {
        if (component is null) throw new InvalidOperationException("failure AppState." + name + " null");
        if (component is not Component { IsAlive: true }) throw new InvalidOperationException("failure AppState." + name + " fail");
    }

    /// <summary>Closes the component's store handles, its own and the sign-in manager's; its destroy call is the one caller.</summary>
    public void Dispose()
    {
        _db.Dispose();
        _auth?.Dispose();
    }

    /// <summary>Repeating call: the sign-in state for the web UI.</summary>
    public void PushLogin() => AppState.TheWebServer?.PushLogin("periodic");

    /// <summary>Repeating call: tells the cloud the open session is alive.</summary>
    public void PhoneHome() => AppState.PhoneHome();

    // Without the catalogue nothing can be downloaded; the rest of start-up still runs.
    AssetManager? MakeAssetManager()
    {
        var reporter = new AssetReporter(_log!);
        string catalogue = Path.Combine(AppState.StreamingAssetsPath ?? "", AssetCatalogue);
        try
        {
            return new AssetManager(catalogue, App.The.HttpClient, reporter.OnProgress, reporter.OnError,
                AssetManagerOptions.FromAppState(new AssetNotices()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            Log(3, "fail AssetManager (" + catalogue + ") " + e.Message);
            return null;
        }
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Log(1, "OnSceneLoaded (" + scene.Name + ")");
        AppState.ActiveScene = scene.Name;
    }

    static void OnSingleClick() => AppState.ToggleSession();

    static void OnDoubleClick() => AppState.StopSession();

    // The third tap shows the pairing scene over whatever is shown, the next one takes it away.
    void OnTripleClick()
    {
        AppState.ShowPairing = !AppState.ShowPairing;
        if (AppState.ShowPairing)
        {
            AppState.ThePairManager?.Update(false);
            AppState.ForcedScene = AppState.PairScene;
        }
        else
        {
            AppState.ForcedScene = null;
        }
    }

    // The touch pad's taps belong to the scene controllers; the router answers only the button
    // and the controllers' triple tap, so each tap acts once.

    void OnCameraToggle() => Log(2, "CameraToggle " + AppState.ToggleCamera());

    void OnCameraCycle() => Log(2, "CameraCycle (" + (AppState.CycleCamera() ?? "no camera view") + ")");

    // The engine's audio is reset with the wanted rate, buffer and mono output even when nothing
    // differs, so it always starts from a known configuration.
    void ConfigZimoAudio()
    {
        Log(0, "ConfigZimoAudio " + AppState.UseZimoAudio);
        if (!AppState.UseZimoAudio) return;
        AudioConfiguration preset = AudioSettings.GetConfiguration();
        AudioConfiguration wanted = preset;

        Log(0, "ConfigZimoAudio SampleRate preset: " + Text(preset.SampleRate));
        int rate = AppState.AudioTargetSampleRate;
        if (rate > 0 && rate != preset.SampleRate)
        {
            Log(0, "ConfigZimoAudio SampleRate target: " + Text(rate));
            wanted = wanted with { SampleRate = rate };
        }

        AudioSettings.GetDspBufferSize(out int length, out int count);
        Log(0, "ConfigZimoAudio DspBuffer begin Length(" + Text(length) + ") Count(" + Text(count) + ")");
        Log(0, "ConfigZimoAudio DspBuffer preset: " + Text(preset.DspBufferSize));
        int buffer = AppState.AudioTargetDspBuffer;
        if (buffer > 0 && buffer != preset.DspBufferSize)
        {
            Log(0, "ConfigZimoAudio DspBuffer target: " + Text(buffer));
            wanted = wanted with { DspBufferSize = buffer };
        }

        Log(0, "ConfigZimoAudio Channels preset: " + preset.SpeakerMode);
        if (preset.SpeakerMode != AudioSpeakerMode.Mono)
        {
            Log(0, "ConfigZimoAudio Channels target: " + AudioSpeakerMode.Mono);
            wanted = wanted with { SpeakerMode = AudioSpeakerMode.Mono };
        }

        bool reset = AudioSettings.Reset(wanted);
        Log(0, "ConfigZimoAudio config " + (wanted != preset ? "change" : "forced") + (reset ? " success" : " failure"));
        AudioSettings.GetDspBufferSize(out length, out _);
        Log(0, "ConfigZimoAudio SampleRate actual: " + Text(AudioSettings.OutputSampleRate));
        Log(0, "ConfigZimoAudio DspBufferSize actual: " + Text(length));
    }

    void ConfigZimoVideo()
    {
        int preset = Application.TargetFrameRate;
        Log(0, "ConfigZimoVideo FrameRate preset: " + Text(preset));
        int wanted = AppState.VideoTargetFrameRate;
        if (preset == wanted) return;
        Log(0, "ConfigZimoVideo FrameRate target: " + Text(wanted));
        Application.TargetFrameRate = wanted;
        Log(0, "ConfigZimoVideo FrameRate change: " + Text(wanted) + (Application.TargetFrameRate == wanted ? " success" : " failure"));
    }

    // Before the wake step has made the logger, a line still reaches the device log.
    void Log(int level, string message)
    {
        if (_log is { } log) log.Log(level, message);
        else DeviceLog.Write("StartupDuties warn before wake: " + message);
    }

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
