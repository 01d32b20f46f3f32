using QeloApp = Qelo.App;
using System.Collections.Concurrent;
using Qelo.Platform.Audio;
using Qelo.Platform.Engine;
using Qelo.Tests.Core;
using Types;

namespace Qelo.Tests.App;

/// <summary>
/// The application as the program starts it, on a stepped headless host: the real catalogues, a
/// data folder of its own (kept for a second run when asked), no network interfaces, every log
/// line captured. The load hook has run; <c>Host.Step()</c> runs the start step and the duties.
/// </summary>
sealed class StartupHarness : IDisposable
{
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    readonly ConcurrentQueue<string> _lines = new();
    readonly bool _keepFolder;
    bool _quit;

    /// <param name="folder">a folder of an earlier run to start in again; null for a new one</param>
    /// <param name="settings">--setting values of this run, after the harness's own logging ones</param>
    /// <param name="assets">the packaged-asset folder; the real one by default</param>
    /// <param name="beforeLoad">runs once the host exists, before the load hook</param>
    public StartupHarness(string? folder = null, HostOptions? options = null, string? assets = null, Action? beforeLoad = null, params string[] settings)
    {
        ResetProcessState();
        _keepFolder = folder != null;
        Folder = folder ?? Directory.CreateTempSubdirectory("qelo-startup-").FullName;
        DeviceLog.LineWritten += _lines.Enqueue;
        // Nothing looks outside the machine, and the web server listens on a free loopback port.
        var given = new List<KeyValuePair<string, string>>
        {
            new("EnableDeviceLogging", "True"), new("LogLevel", "0"),
            new("RouteProbeIPv4", ""), new("RouteProbeIPv6", ""), new("SntpHosts", "127.0.0.1"),
            new("WebServerPort", LoopbackPort.Free().ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        foreach (string setting in Devices.LoopbackSharing.Settings.Concat(Devices.LoopbackSharing.NoAccountService).Concat(settings))
            given.Add(new(setting[..setting.IndexOf('=')], setting[(setting.IndexOf('=') + 1)..]));
        Assert.Null(SettingOverrides.Apply(given));

        options ??= new HostOptions { ApplicationName = "Qelo" };
        Host = new HeadlessHost(options with { Paths = new EnginePaths(DataFolder, assets ?? Assets, Path.Combine(Folder, "cache")) }, realTime: false);
        beforeLoad?.Invoke();
        Scenes.Register();
        QeloApp.OnAppLoad();
    }

    public string Folder { get; }

    public string DataFolder => Path.Combine(Folder, "data");

    public string MainStore => Path.Combine(DataFolder, AppState.DatabaseName);

    public HeadlessHost Host { get; }

    public IReadOnlyCollection<string> Lines => _lines;

    /// <summary>The captured lines of the logger with this tag, without the "qelo Tag " header.</summary>
    public List<string> LinesOf(string tag) =>
        _lines.Where(l => l.StartsWith("qelo " + tag + " ", StringComparison.Ordinal))
            .Select(l => l[("qelo " + tag + " ").Length..])
            .ToList();

    /// <summary>Signs in as far as the scene choice looks: tokens and credentials present and fresh.</summary>
    public static void SignIn()
    {
        AppState.AwsAuth = new AuthTokenGroup { Id = "id-token", Access = "access-token", Refresh = "refresh-token", Expires = DateTime.UtcNow.AddHours(1) };
        AppState.AwsCred = new AwsCredentials
        {
            IdentityId = "identity", AccessKeyId = "key-id", SecretKey = "secret", SessionToken = "session", Expiration = DateTime.UtcNow.AddHours(1),
        };
    }

    /// <summary>Quits the host (quit callbacks, destroy calls, the quit hook's drain) and puts the process state back; the folder stays.</summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        Host.Dispose();
        DeviceLog.LineWritten -= _lines.Enqueue;
        ResetProcessState();
        Network.ResetForTests();
    }

    public void Dispose()
    {
        Quit();
        if (!_keepFolder && Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }

    static void ResetProcessState()
    {
        DatabaseWriter.ResetForTests();
        Logger.ResetForTests();
        AppState.ResetForTests();
        // No test ships log lines or reads the machine's interfaces.
        AppState.EnableRemoteLogging = false;
        Network.Interfaces = new NetworkInterfacesFake();
        DataService.ApplySetting = global::Util.Settings.UpdateSetting;
        Language.ResetForTests();
        LanguageSelections.AssetReader = null;
        L.ResetForTests();
        SettingOverrides.ResetForTests();
        ScriptDuties.ResetForTests();
        Shared<QeloApp>.GetOrNull()?.HttpClient.Dispose();
        Shared<QeloApp>.ResetForTests();
        Shared<ClickRouter>.ResetForTests();
        Shared<NetworkManager>.ResetForTests();
        Shared<ScreenWakeManager>.ResetForTests();
        Shared<PairManager>.GetOrNull()?.Stop();
        Shared<PairManager>.ResetForTests();
        SearchService.ResetForTests();
        Time.SimuTime = 0;
        AudioSettings.ResetToDefaults();
    }
}
