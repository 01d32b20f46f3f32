using Qelo.Platform.Engine;
using Types;

namespace Qelo.Tests.Core;

/// <summary>
/// Puts the logger's process-wide state back to its first form, records every device-log line,
/// and on dispose restores the settings a test changed. Unless asked to let it start, the pusher is
/// held: lines queue up and the test drives the passes itself.
/// </summary>
sealed class LoggingScope : IDisposable
{
    readonly List<string> _lines = [];
    readonly int _logLevel = AppState.LogLevel;
    readonly bool _remoteDebug = AppState.RemoteDebug;
    readonly bool _deviceLogging = AppState.EnableDeviceLogging;
    readonly bool _remoteLogging = AppState.EnableRemoteLogging;
    readonly bool _appPause = AppState.AppPause;
    readonly bool _isOnline = AppState.IsOnline;
    readonly int _chunkCount = AppState.LoggerChunkCount;
    readonly User? _user = AppState.UserInfo;
    readonly string _signatureUrl = AppState.RemoteLogSignatureUrl;
    readonly string _ingestionUrl = AppState.RemoteLogIngestionUrl;

    public LoggingScope(bool holdPusher = true)
    {
        Logger.ResetForTests();
        if (holdPusher) Logger.HoldPusherForTests();
        AppState.LogLevel = 0;
        AppState.RemoteDebug = false;
        AppState.EnableDeviceLogging = true;
        AppState.EnableRemoteLogging = true;
        AppState.AppPause = true;
        AppState.IsOnline = false;
        AppState.LoggerChunkCount = 5;
        AppState.UserInfo = null;
        DeviceLog.LineWritten += Record;
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>Makes the pusher able to send to the fake: online, unpaused, both addresses set.</summary>
    public static HttpClient ConnectTo(Uri baseAddress)
    {
        var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        Logger.HttpClient = http;
        AppState.RemoteLogSignatureUrl = baseAddress.ToString();
        AppState.RemoteLogIngestionUrl = baseAddress.ToString();
        AppState.IsOnline = true;
        AppState.AppPause = false;
        return http;
    }

    void Record(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose()
    {
        DeviceLog.LineWritten -= Record;
        Logger.ResetForTests();
        AppState.LogLevel = _logLevel;
        AppState.RemoteDebug = _remoteDebug;
        AppState.EnableDeviceLogging = _deviceLogging;
        AppState.EnableRemoteLogging = _remoteLogging;
        AppState.AppPause = _appPause;
        AppState.IsOnline = _isOnline;
        AppState.LoggerChunkCount = _chunkCount;
        AppState.UserInfo = _user;
        AppState.RemoteLogSignatureUrl = _signatureUrl;
        AppState.RemoteLogIngestionUrl = _ingestionUrl;
    }
}
