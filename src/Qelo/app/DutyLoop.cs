using System.Globalization;
using Qelo.Platform.Audio;
using Qelo.Platform.Engine;
using Mesh;

namespace Qelo;

/// <summary>
/// The periodic work of the application, counted in fixed steps rather than timed: one
/// <see cref="Step"/> per fixed step runs every duty whose cadence falls on it. Runs on the main
/// thread inside the fixed step and never blocks; what takes time goes to background tasks.
/// </summary>
internal sealed class DutyLoop
{
    const int SceneEvery = 25;
    const int ReachabilityEvery = 25;
    const int AudioDevicesEvery = 50;
    const int AudioModesEvery = 50;
    const int ThemeEvery = 100;
    const int PairingEvery = 100;
    const int ScreenWakeEvery = 100;
    const int NetworkEvery = 150;
    /// <summary>Without the web UI, a phone waits this many steps before it shows a scene.</summary>
    const int SceneWaitSteps = 100;
    const int FrameRateLogEvery = 50;

    readonly Logger _log;
    readonly BluetoothDuty _bluetooth;
    readonly DiscoveryDuty _discovery = new();
    readonly ScreenWakeManager? _wake;
    readonly Func<string[]> _microphones;
    string _multicastName = "";
    string[] _zimoAudioSources = [];
    int _fixedCount;
    int _lastFrameChangeZimoVideo;

    /// <param name="now">the clock of the sign-in and Bluetooth timings; <see cref="Time.Now"/> by default</param>
    /// <param name="wake">the screen-wake holds; the shared ones by default</param>
    /// <param name="microphones">the engine's microphone names; the platform's by default</param>
    public DutyLoop(Logger log, Func<DateTime>? now = null, ScreenWakeManager? wake = null, Func<string[]>? microphones = null)
    {
        _log = log;
        _wake = wake;
        _microphones = microphones ?? (() => Microphone.Devices);
        SignIn = new SignInDuty(now);
        _bluetooth = new BluetoothDuty(log, now);
    }

    public SignInDuty SignIn { get; }

    /// <summary>The multicast beacon and advert watcher.</summary>
    public DiscoveryDuty Discovery => _discovery;

    public void Step()
    {
        _fixedCount++;
        Time.SimuTime = EngineTime.FixedTime;
        ClickRouter.Shared.Update();
        Shared<BLEAdapter>.GetOrNull()?.FixedStep();
        if (!AppState.StartupDone)
        {
            AppState.StartupDone = true;
            SceneDuty(forced: true);
        }
        ReachabilityDuty();
        SignIn.CheckTokens(_fixedCount);
        SignIn.CheckUser(_fixedCount);
        AudioDevicesDuty();
        NativeSettingsDuty();
        PairingDuty();
        FrameRateDuty();
        SceneDuty(forced: false);
        if (Every(ScreenWakeEvery)) ScreenWakeDuty();
    }

    bool Every(int steps) => _fixedCount % steps == 0;

    void SceneDuty(bool forced)
    {
        if (!forced && !Every(SceneEvery)) return;
        _bluetooth.Check();
        bool waitedEnough = _fixedCount > SceneWaitSteps;
        if (AppState.NormalScene is null || AppState.NormalScene == AppState.PairScene)
        {
            if (AppState.ResponderMode || AppState.TheWebServer?.HasOpenClient == true || waitedEnough)
                AppState.NormalScene = AppState.CastScene;
        }
        if (!AppState.LoggedIn() && (AppState.ResponderMode || waitedEnough))
            AppState.NormalScene = AppState.PairScene;
        AppState.LoadScene();
    }

    // The web server's addresses follow a change of reachability at once, and are looked at anyway
    // now and then, as are the multicast beacon and watcher.
    void ReachabilityDuty()
    {
        if (!Every(ReachabilityEvery)) return;
        bool online = Network.IsReachable();
        if (online != AppState.IsOnline)
        {
            AppState.IsOnline = online;
            NetworkManager.Shared.Update();
        }
        else if (Every(NetworkEvery))
        {
            NetworkManager.Shared.Update();
        }
        if (Every(NetworkEvery)) _discovery.Check();
    }

    // The options change only with the microphones or the shared-caption source's name.
    void AudioDevicesDuty()
    {
        if (!Every(AudioDevicesEvery)) return;
        if (AppState.UseZimoAudio)
        {
            string[] microphones = _microphones();
            string name = AppState.MulticastName;
            if (name == _multicastName && microphones.AsSpan().SequenceEqual(_zimoAudioSources)) return;
            _multicastName = name;
            _zimoAudioSources = microphones;
            List<string[]> options = [["default", "default"]];
            if (name.Length > 0) options.Add([name, name]);
            foreach (string microphone in microphones) options.Add([microphone, microphone]);
            AppState.SetAudioDeviceOptions(Json.Encode(options) ?? "[]");
        }
        else if (_zimoAudioSources.Length > 0)
        {
            _zimoAudioSources = [];
            AppState.SetAudioDeviceOptions("[]");
        }
    }

    void NativeSettingsDuty()
    {
        if (AppState.TheAudioBridge is not { } bridge) return;
        if (Every(ThemeEvery))
        {
            bridge.CheckSystemTheme();
            bridge.CheckRootFontScale();
        }
        if (Every(AudioModesEvery)) bridge.CheckAudioModes(false);
    }

    void PairingDuty()
    {
        if (Every(PairingEvery) && AppState.EnablePairing) AppState.ThePairManager?.Update(false);
    }

    // The screen stays awake while a session runs or a page on another device is connected.
    void ScreenWakeDuty()
    {
        var wake = _wake ?? ScreenWakeManager.Shared;
        if (AppState.ActiveSession) wake.Acquire(ScreenWakeManager.HoldActiveSession);
        else wake.Release(ScreenWakeManager.HoldActiveSession);
        if (AppState.TheWebServer is { } server)
        {
            if (server.HasRemoteClient) wake.Acquire(ScreenWakeManager.HoldRemoteClient);
            else wake.Release(ScreenWakeManager.HoldRemoteClient);
        }
        wake.Update();
    }

    // A mismatch is corrected on every step but said at most once per 50 steps.
    void FrameRateDuty()
    {
        int wanted = AppState.VideoTargetFrameRate;
        if (Application.TargetFrameRate == wanted) return;
        if (_fixedCount - _lastFrameChangeZimoVideo >= FrameRateLogEvery)
        {
            _log.W?.Log("ConfigZimoVideo FrameRate change: " + wanted.ToString(CultureInfo.InvariantCulture));
            _lastFrameChangeZimoVideo = _fixedCount;
        }
        Application.TargetFrameRate = wanted;
    }
}
