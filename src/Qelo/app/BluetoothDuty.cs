using Mesh;

namespace Qelo;

/// <summary>
/// Chooses the Bluetooth LE roles from the two requests: scanning (the central role) wins over
/// sending (the peripheral role), and each role stays on a while after its last request, so a
/// request that flickers does not switch the radio back and forth. A change is applied by the
/// web server's tracked task "CheckBluetooth", off the main thread. Main thread.
/// </summary>
internal sealed class BluetoothDuty
{
    static readonly TimeSpan KeepScan = TimeSpan.FromSeconds(10);
    static readonly TimeSpan KeepSend = TimeSpan.FromSeconds(2);

    readonly Logger _log;
    readonly Func<DateTime> _now;
    DateTime _lastNeedScan = DateTime.MinValue;
    DateTime _lastNeedSend = DateTime.MinValue;

    public BluetoothDuty(Logger log, Func<DateTime>? now = null)
    {
        _log = log;
        _now = now ?? (() => Time.Now);
    }

    /// <summary>The scanning role last applied.</summary>
    public bool Scan { get; private set; }

    /// <summary>The sending role last applied.</summary>
    public bool Send { get; private set; }

    /// <summary>True when the roles changed.</summary>
    public bool Check()
    {
        DateTime now = _now();
        bool scanWanted = AppState.BluetoothScanning;
        bool sendWanted = AppState.BluetoothAdvertising;

        bool scan = scanWanted || now < _lastNeedScan + KeepScan;
        bool send;
        if (scan)
        {
            send = false;
            if (scanWanted) _lastNeedScan = now;
        }
        else
        {
            send = sendWanted || now < _lastNeedSend + KeepSend;
        }
        if (sendWanted) _lastNeedSend = now;

        if (scan == Scan && send == Send) return false;
        _log.W?.Log("BleChange scan(" + Scan + "->" + scan + ") send(" + Send + "->" + send + ")");
        AppState.TheWebServer?.AddTask("CheckBluetooth", () => Apply(scan, send));
        Scan = scan;
        Send = send;
        return true;
    }

    // The receiver follows the role resolved here rather than the raw setting, so scanning wins.
    static async Task Apply(bool scan, bool send)
    {
        if (scan)
        {
            if (Shared<WifiReceiver>.GetOrNull() is { } receiver) receiver.Advertise = false;
            await WifiBroadcast.Shared.StartBle().ConfigureAwait(false);
            return;
        }
        if (Shared<WifiBroadcast>.GetOrNull() is { } broadcast) await broadcast.StopBle().ConfigureAwait(false);
        if (send) WifiReceiver.Shared.Advertise = true;
        else if (Shared<WifiReceiver>.GetOrNull() is { } receiver) receiver.Advertise = false;
    }
}
