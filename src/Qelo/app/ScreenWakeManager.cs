using System.Collections.Concurrent;
using System.Globalization;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// Keeps the screen on while any named hold is active. Holds are taken and dropped from any
/// thread and each name counts once; the duty loop applies the total to the screen.
/// </summary>
public sealed class ScreenWakeManager
{
    public const string HoldActiveSession = "ActiveSession";
    public const string HoldRemoteClient = "RemoteClient";
    public const string HoldAndroidAudioBridge = "AndroidAudioBridge";
    public const string HoldMulticast = "Multicast";
    public const string HoldPairingScene = "PairingScene";

    readonly Logger _log = new("ScreenWakeManager");
    readonly ConcurrentDictionary<string, int> _flags = new(StringComparer.Ordinal);
    readonly IScreenKeepAwake _screen;
    int _total;
    int _totalSent;

    public ScreenWakeManager() : this(ScreenSaverInhibitor.ForSessionBus(Application.ProductName)) { }

    internal ScreenWakeManager(IScreenKeepAwake screen) => _screen = screen;

    public static ScreenWakeManager Shared => Shared<ScreenWakeManager>.GetOrMake();

    /// <summary>The number of active holds.</summary>
    public int Total => Volatile.Read(ref _total);

    public void Acquire(string hold)
    {
        if (MoveFlag(hold, 1)) Changed(hold, Interlocked.Increment(ref _total));
    }

    /// <summary>A hold never acquired changes nothing.</summary>
    public void Release(string hold)
    {
        if (MoveFlag(hold, 0)) Changed(hold, Interlocked.Decrement(ref _total));
    }

    /// <summary>Applies the total to the screen when it changed since the last time. Main thread.</summary>
    public void Update()
    {
        int total = Total;
        if (total == _totalSent) return;
        _totalSent = total;
        bool awake = total > 0;
        _log.I?.Log(awake ? "AcquireScreenWake" : "ReleaseScreenWake");
        _screen.KeepAwake(awake);
        if (AppState.TheAudioBridge is { } bridge)
        {
            if (awake) bridge.AcquireScreenWake();
            else bridge.ReleaseScreenWake();
        }
    }

    // True for the one caller whose call moved the hold's flag to the value, however many race.
    bool MoveFlag(string hold, int value)
    {
        while (true)
        {
            if (_flags.TryGetValue(hold, out int old))
            {
                if (old == value) return false;
                if (_flags.TryUpdate(hold, value, old)) return true;
            }
            else if (_flags.TryAdd(hold, value))
            {
                return value == 1;
            }
        }
    }

    void Changed(string hold, int total) =>
        _log.D?.Log(string.Format(CultureInfo.InvariantCulture, "Changed k({0}) t({1})", hold, total));
}
