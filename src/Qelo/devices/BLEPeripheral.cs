using Qelo;

namespace Mesh;

/// <summary>
/// The peripheral role: advertises under this device's BLE name (taken when it is made) and
/// raises <see cref="OnDataReceived"/> with every payload a central writes to it.
/// </summary>
public sealed class BLEPeripheral
{
    volatile bool _running;
    readonly string _name = AppState.BlueDeviceName;
    readonly Logger _log = new("BLEPeripheral");

    /// <summary>Each payload written to the peripheral, raised on the main thread; handlers may come and go from any thread.</summary>
    public event EventHandler<byte[]>? OnDataReceived;

    public bool Running => _running;

    /// <summary>
    /// Starts the role; the network name is for the log lines only. A role whose adapter the
    /// central took over meanwhile is started again rather than taken as running.
    /// </summary>
    public async Task<bool> Start(string name)
    {
        BLEAdapter adapter = BLEAdapter.Shared;
        if (_running && adapter.Mode == BLEMode.Peripheral) return true;
        _log.D?.Log("try start | " + name);
        if (!await adapter.TryConfigure(BLEMode.Peripheral).ConfigureAwait(false)) return false;
        _log.D?.Log("configured | " + name);
        if (!await adapter.TryStartClient(name, _name, OnMessage).ConfigureAwait(false)) return false;
        _log.D?.Log("started | " + name);
        _running = true;
        return true;
    }

    public async Task<bool> Stop()
    {
        if (!_running) return true;
        BLEAdapter adapter = BLEAdapter.Shared;
        if (!await adapter.TryStopClient().ConfigureAwait(false)) return false;
        if (!await adapter.DeletePlugin().ConfigureAwait(false)) return false;
        _log.D?.Log("stopped");
        _running = false;
        return true;
    }

    public void OnMessage(string client, string characteristic, byte[] bytes)
    {
        _log.T?.Log("received " + (bytes?.Length ?? 0) + " bytes on " + characteristic + " | " + client);
        if (bytes is { Length: > 0 }) OnDataReceived?.Invoke(this, bytes);
    }
}
