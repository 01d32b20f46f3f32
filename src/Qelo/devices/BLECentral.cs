using System.Collections.Concurrent;
using System.Text;
using Qelo;
using Types;

namespace Mesh;

/// <summary>
/// The central role: the ready nearby devices by advertised name, the device record each one
/// sent, and writes to a device by name. The maps and the version are safe to read from any
/// thread; the link layer's callbacks arrive on the main thread.
/// </summary>
public sealed class BLECentral
{
    readonly Logger _log = new("BLECentral");
    volatile bool _running;
    int _version;
    readonly ConcurrentDictionary<string, Networking.Device> _devices = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, MeshDeviceInfo> _deviceInfo = new(StringComparer.Ordinal);

    public bool Running => _running;

    /// <summary>Raised by one on every change of the ready devices or their records.</summary>
    public int DeviceListVersion => Volatile.Read(ref _version);

    /// <summary>The names of the ready devices, in no set order.</summary>
    public string[] DiscoveredDevices() => [.. _devices.Keys];

    /// <summary>The last record that name sent; it outlives the device's link.</summary>
    public MeshDeviceInfo? DeviceInfo(string name) => _deviceInfo.TryGetValue(name, out MeshDeviceInfo? info) ? info : null;

    /// <summary>
    /// Starts the role, scanning for names that begin with <paramref name="name"/>. A role whose
    /// adapter the peripheral took over meanwhile is started again rather than taken as running.
    /// </summary>
    public async Task<bool> Start(string name)
    {
        BLEAdapter adapter = BLEAdapter.Shared;
        if (_running && adapter.Mode == BLEMode.Central) return true;
        _log.D?.Log("start | " + name);
        if (!await adapter.TryConfigure(BLEMode.Central).ConfigureAwait(false)) return false;
        _log.D?.Log("configured | " + name);
        if (!await adapter.TryStartServer(name, OnDeviceReady, OnDeviceDisconnected, OnDeviceData).ConfigureAwait(false)) return false;
        _log.D?.Log("started | " + name);
        _running = true;
        return true;
    }

    public async Task<bool> Stop()
    {
        if (!_running || Shared<BLEAdapter>.GetOrNull() is not { } adapter) return true;
        if (!await adapter.TryStopServer().ConfigureAwait(false)) return false;
        if (!await adapter.DeletePlugin().ConfigureAwait(false)) return false;
        _log.D?.Log("stopped");
        _devices.Clear();
        Interlocked.Increment(ref _version);
        _running = false;
        return true;
    }

    /// <summary>One write with response of the bytes, unframed, to the ready device of that name.</summary>
    public async Task<bool> TrySend(string name, byte[] bytes)
    {
        if (!_running) return false;
        if (!_devices.TryGetValue(name, out Networking.Device? device))
        {
            _log.D?.Log("fail send no such device | " + name);
            return false;
        }
        if (await BLEAdapter.Shared.TryWriteDevice(device, bytes).ConfigureAwait(false)) return true;
        _log.D?.Log("fail send to " + name);
        return false;
    }

    // Two devices that advertise the same name share one entry: the first to become ready.
    public void OnDeviceReady(Networking.Device device)
    {
        if (_devices.TryAdd(device.Name, device))
        {
            Interlocked.Increment(ref _version);
            _log.D?.Log("device found | " + device.Name);
        }
        else
        {
            _log.I?.Log("fail add " + device.Name);
        }
    }

    // Only the device that holds the entry takes it away; a namesake's disconnect leaves it.
    public void OnDeviceDisconnected(Networking.Device device)
    {
        if (_devices.TryGetValue(device.Name, out Networking.Device? held) && held.Address == device.Address
            && _devices.TryRemove(new KeyValuePair<string, Networking.Device>(device.Name, held)))
            Interlocked.Increment(ref _version);
    }

    public void OnDeviceData(Networking.Device device, string characteristic, byte[] bytes)
    {
        if (MeshDeviceInfo.Decode(Encoding.UTF8.GetString(bytes)) is not { } record)
        {
            _log.D?.Log("OnDeviceData skip (" + device.Name + ") " + bytes.Length + " bytes that are no device record");
            return;
        }
        record.Route = "found";
        // What a device claims its name is does not matter: writes go to the name it advertises.
        record.BlueName = device.Name;
        bool removed = _deviceInfo.TryRemove(device.Name, out _);
        bool added = _deviceInfo.TryAdd(device.Name, record);
        if (removed || added)
        {
            Interlocked.Increment(ref _version);
            _log.D?.Log("OnDeviceData done (" + device.Name + ") (" + MaskedText(record) + ")");
        }
        else
        {
            _log.I?.Log("OnDeviceData fail (" + device.Name + ") (" + MaskedText(record) + ")");
        }
    }

    static string MaskedText(MeshDeviceInfo record)
    {
        MeshDeviceInfo shown = Json<MeshDeviceInfo>.Clone(record) ?? new MeshDeviceInfo();
        shown.Code = WifiManager.Hide(shown.Code);
        return shown.Encode() ?? "";
    }
}
