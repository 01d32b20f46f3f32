using System.Threading.Channels;
using Qelo.Platform.Engine;

namespace Qelo.Tests.App;

/// <summary>
/// Records the network-time task's log lines at every level and lets a test wait for the next
/// one that contains a text; puts the log settings back on dispose.
/// </summary>
sealed class SntpLogWatch : IDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
    readonly List<string> _all = [];
    readonly bool _deviceLogging = AppState.EnableDeviceLogging;
    readonly int _level = AppState.LogLevel;

    public SntpLogWatch()
    {
        AppState.EnableDeviceLogging = true;
        AppState.LogLevel = 0;
        DeviceLog.LineWritten += Record;
    }

    public IReadOnlyList<string> All
    {
        get { lock (_all) return _all.ToArray(); }
    }

    /// <summary>Waits, a bounded time, for the next line after those already waited past that contains the text.</summary>
    public async Task<string> NextAsync(string part)
    {
        using var timeout = new CancellationTokenSource(Bound);
        while (true)
        {
            string line = await _lines.Reader.ReadAsync(timeout.Token);
            if (line.Contains(part, StringComparison.Ordinal)) return line;
        }
    }

    void Record(string line)
    {
        if (!line.Contains(" SntpTask ", StringComparison.Ordinal)) return;
        lock (_all) _all.Add(line);
        _lines.Writer.TryWrite(line);
    }

    public void Dispose()
    {
        DeviceLog.LineWritten -= Record;
        AppState.EnableDeviceLogging = _deviceLogging;
        AppState.LogLevel = _level;
    }
}
