namespace Qelo.Platform.Engine;

/// <summary>
/// The running application as the engine sees it: frame rate, quitting, folders, platform facts,
/// preferences, and the log-message, deep-link and unobserved-task events.
/// </summary>
public static class Application
{
    /// <summary>The frame rate used while <see cref="TargetFrameRate"/> is below 0.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>Frames per second to draw; below 0 the default rate, 0 as fast as the loop runs.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>The link the application was opened with, or the last one delivered; "" when none.</summary>
    public static string AbsoluteUrl { get; private set; } = "";

    public static bool IsQuitting => EngineHost.Current?.QuitRequested ?? false;

    public static string PersistentDataPath => EngineHost.Running.Paths.PersistentData;

    public static string StreamingAssetsPath => EngineHost.Running.Paths.StreamingAssets;

    public static string TemporaryCachePath => EngineHost.Running.Paths.TemporaryCache;

    public static string Version => EngineHost.Running.Platform.Version;

    public static PlatformInfo Platform => EngineHost.Running.Platform;

    public static Preferences Preferences => EngineHost.Running.Preferences;

    public static bool IsMainThread => EngineHost.Current?.IsMainThread ?? false;

    /// <summary>The application's name the host was started with; the process's own name while no host runs.</summary>
    public static string ProductName => EngineHost.Current?.Options.ApplicationName ?? AppDomain.CurrentDomain.FriendlyName;

    /// <summary>
    /// True while engine time follows the wall clock. False in a stepped run (tests, or a headless
    /// run faster than real time): every step then waits for the audio it makes due, and the
    /// application may wait for its own work at each step, so nothing falls behind.
    /// </summary>
    public static bool RealTime => EngineHost.Current?.RealTime ?? true;

    /// <summary>Raised on the main thread for every exception caught around application code.</summary>
    public static event LogCallback? LogMessageReceived;

    /// <summary>Raised on the main thread when a link reaches the running application.</summary>
    public static event Action<string>? DeepLinkActivated;

    /// <summary>Raised on the thread that found a failed task nobody observed (often the finaliser thread).</summary>
    public static event EventHandler<UnobservedTaskExceptionEventArgs>? UnobservedTaskException;

    /// <summary>Ends the loop after the current frame; quit callbacks and quit hooks then run. Any thread.</summary>
    public static void Quit()
    {
        if (EngineHost.Current is { } host) host.RequestQuit();
        else DeviceLog.Write("engine skip Quit: no engine host is running");
    }

    /// <summary>
    /// Says that what is drawn changed, so the next due frame is drawn; an unchanged frame is not
    /// drawn again. UI components call it themselves; a component that draws on its own calls it
    /// whenever its picture changes. Any thread.
    /// </summary>
    public static void RequestRedraw() => EngineHost.Current?.World.RequestRedraw();

    /// <summary>
    /// Says that a UI object's look changed: the next due frame is drawn, and pictures that cache
    /// the UI (a panel's texture) are made again. Any thread.
    /// </summary>
    public static void ContentChanged() => EngineHost.Current?.World.ContentChanged();

    /// <summary>Opens an address the way the platform does (a browser; a log line when headless).</summary>
    public static void OpenUrl(string url) => EngineHost.Running.OpenUrl(url);

    /// <summary>Work that must finish before the process ends (flushing queued writes); runs after the destroy calls.</summary>
    public static void AddQuitHook(Func<Task> hook) => EngineHost.Running.AddQuitHook(hook);

    public static void AddQuitHook(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        AddQuitHook(() =>
        {
            hook();
            return Task.CompletedTask;
        });
    }

    internal static void RaiseLogMessage(string condition, string stackTrace, LogType type) =>
        EngineErrors.Each(LogMessageReceived, h => h(condition, stackTrace, type), "LogMessageReceived");

    internal static void SetLaunchUrl(string url) => AbsoluteUrl = url;

    internal static void RaiseDeepLink(string url)
    {
        AbsoluteUrl = url;
        EngineErrors.Each(DeepLinkActivated, h => h(url), "DeepLinkActivated");
    }

    /// <summary>False when nobody listens, so the host can log the failure itself.</summary>
    internal static bool RaiseUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var handlers = UnobservedTaskException;
        if (handlers == null) return false;
        EngineErrors.Each(handlers, h => h(sender, e), "UnobservedTaskException");
        return true;
    }

    internal static void Reset()
    {
        TargetFrameRate = -1;
        AbsoluteUrl = "";
        LogMessageReceived = null;
        DeepLinkActivated = null;
        UnobservedTaskException = null;
    }
}
