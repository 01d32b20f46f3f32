using System.Collections.Concurrent;
using Qelo.Platform.Engine;

namespace Qelo.Tests;

/// <summary>Collects every log line written while it lives, at every level, from any thread.</summary>
sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<string> _lines = new();
    readonly bool _deviceLogging = AppState.EnableDeviceLogging;
    readonly int _level = AppState.LogLevel;

    public LogCapture()
    {
        AppState.EnableDeviceLogging = true;
        AppState.LogLevel = 0;
        DeviceLog.LineWritten += _lines.Enqueue;
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public int Count(string part) => _lines.Count(line => line.Contains(part, StringComparison.Ordinal));

    public bool Has(string part) => Count(part) > 0;

    public void Dispose()
    {
        DeviceLog.LineWritten -= _lines.Enqueue;
        AppState.EnableDeviceLogging = _deviceLogging;
        AppState.LogLevel = _level;
    }
}
