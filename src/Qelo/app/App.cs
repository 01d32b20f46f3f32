using System.Globalization;
using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// The bootstrap, the first application code of the process: records the process-wide facts in
/// <see cref="AppState"/>, holds the one HTTP client and the main data service, and makes the
/// persistent root object "App" that everything else starts from.
/// </summary>
public sealed class App : Doer, IDisposable
{
    public const string RootName = "App";

    /// <summary>How long quitting waits for the stores to write what is queued.</summary>
    public static readonly TimeSpan QuitDrainTimeout = TimeSpan.FromSeconds(4);

    readonly LifeCycle _lifeCycle;
    Logger? _log;
    DataService? _db;
    DataServiceAudio? _dbAudio;

    public App() => _lifeCycle = new LifeCycle(this);

    /// <summary>The one application object, made on first use.</summary>
    public static App The => Shared<App>.GetOrMake();

    /// <summary>The one HTTP client of the process; every component sends through it. Never replaced.</summary>
    public HttpClient HttpClient { get; } = new();

    /// <summary>The persistent root object "App"; null before the load hook.</summary>
    public GameObject? Root { get; private set; }

    /// <summary>The engine's load hook: once, on the main thread, before the first scene.</summary>
    public static void OnAppLoad() => The._lifeCycle.Create();

    public bool DoCreate()
    {
        Logger.HttpClient = HttpClient;
        AppState.PersistentPath = Application.PersistentDataPath;
        AppState.StreamingAssetsPath = Application.StreamingAssetsPath;
        AppState.Version = Application.Version;

        _log = new Logger("App");
        _log.A?.Log("DoCreate 1 v(" + AppState.Version + ") p(" + AppState.PersistentPath + ") s(" + AppState.StreamingAssetsPath + ")");

        AppState.DeviceId = GetAppInstallId();
        AppState.DeviceType = Application.Platform.DeviceType;
        AppState.DeviceModel = Application.Platform.DeviceModel;
        AppState.AndroidVersion = GetVersion();
        AppState.ThePlatformDevices = new PlatformDevices();
        int apiLevel = GetAndroidApiLevel();
        _log.A?.Log("DoCreate 2 i(" + AppState.DeviceId + ") t(" + AppState.DeviceType + ") m(" + AppState.DeviceModel
            + ") en(" + (BitConverter.IsLittleEndian ? "Lit" : "Big") + ") av(" + AppState.AndroidVersion + ")"
            + string.Format(CultureInfo.InvariantCulture, " al({0})", apiLevel));

        // Both stores from the start, so their files and tables exist before anything writes.
        _db = new DataService();
        _dbAudio = new DataServiceAudio();

        Root = new GameObject(RootName);
        GameObject.DontDestroyOnLoad(Root);
        Root.AddComponent<StartupDuties>();
        Root.AddComponent<ExceptionHandlerScript>();
        Root.AddComponent<DeepLink>();

        Application.AddQuitHook(Quit);
        return true;
    }

    /// <summary>The install id kept in the preferences under the device's identifier; a new one when none is kept.</summary>
    public static string GetAppInstallId()
    {
        string key = Application.Platform.DeviceUniqueIdentifier;
        string stored = Application.Preferences.GetString(key, "");
        if (stored.Length > 0) return stored;
        string made = Guid.NewGuid().ToString();
        Application.Preferences.SetString(key, made);
        return made;
    }

    /// <summary>The operating system as the phone platforms name it; the desktop is none of them.</summary>
    public static string GetVersion() => "NA";

    /// <summary>The Android API level; it stays 0 off Android.</summary>
    public static int GetAndroidApiLevel() => AppState.AndroidApiLevel;

    /// <summary>Closes the stores' read connections and the HTTP client; the quit hook calls it last.</summary>
    public void Dispose()
    {
        _db?.Dispose();
        _dbAudio?.Dispose();
        HttpClient.Dispose();
    }

    // After the destroy calls: an open session is closed, what is queued reaches the stores, the
    // log shipper ends, then what the application holds is released.
    void Quit()
    {
        if (!AppState.QuitFlush(QuitDrainTimeout)) _log?.W?.Log("fail Quit drain stores");
        if (_log != null) StoreHealth.TellLost(_log);
        Logger.KillPusherThread();
        Dispose();
    }
}
