using Types;

namespace Qelo;

/// <summary>
/// The process-wide store of the application. Only the members the core library reads are here
/// so far; the settings and the session state machine complete it.
/// </summary>
public static partial class AppState
{
    public static bool AppPause = true;
    public static bool IsOnline;
    public static double SntpOffsetMs;
    public static bool EnableRemoteLogging = true;
    public static int LoggerChunkCount = 5;
    public static string Version = "()";
    public static string DeviceId = "()";
    public static Guid AppRunId = Guid.NewGuid();
    public static Guid SessionId;
    public static User? UserInfo;

    // Settings.
    public static bool EnableDeviceLogging;
    public static int LogLevel = 3;
    public static bool RemoteDebug;

    public static int GetLogLevel() => RemoteDebug ? Math.Min(1, LogLevel) : LogLevel;
    public static bool EnableLogging => GetLogLevel() < 6;
}
