using Qelo;
using Types;

namespace Mesh;

/// <summary>
/// The phone's side of Wi-Fi detail sharing: in the central role it keeps
/// <see cref="AppState.MeshDevicesFound"/> to the nearby devices seen over Bluetooth LE (looked at
/// every 2 s), and sends a Wi-Fi name and password to a pair of glasses, encrypted under a key
/// made from the pair code. The pair code, the key, the password and the message never reach the log.
/// </summary>
public sealed class WifiBroadcast
{
    public const int RoundMs = 2000;

    readonly Logger _log = new("WifiBroadcast");
    int _lastVersion = int.MinValue;
    volatile bool _running;
    Task? _main;
    BLECentral? _ble;
    volatile bool _created;

    public WifiBroadcast() => Create();

    public static WifiBroadcast Shared => Shared<WifiBroadcast>.GetOrMake();

    public BLECentral Central => _ble!;

    public bool Running => _running;

    public void Create()
    {
        if (_created) return;
        _created = true;
        _ble = new BLECentral();
        _main = Main();
    }

    public void Delete() => _created = false;

    async Task Main()
    {
        while (_created)
        {
            CheckDevicesList();
            await Task.Delay(TimeSpan.FromMilliseconds(RoundMs), BLEAdapter.Shared.Clock).ConfigureAwait(false);
        }
    }

    public async Task StartBle()
    {
        _running = await _ble!.Start(AppState.BlueNetworkName).ConfigureAwait(false);
        _log.D?.Log("start scanning " + _running);
    }

    public async Task StopBle()
    {
        bool stopped = await _ble!.Stop().ConfigureAwait(false);
        _running = !stopped;
        _log.D?.Log("stop scanning " + stopped);
    }

    /// <summary>Pushes the ready devices, with the record each sent (or a placeholder), when the list changed.</summary>
    public void CheckDevicesList()
    {
        BLECentral ble = _ble!;
        int version = ble.DeviceListVersion;
        if (version == _lastVersion) return;
        _lastVersion = version;
        _log.D?.Log("devices list changed: " + version);
        var found = new List<MeshDeviceInfo>();
        foreach (string name in ble.DiscoveredDevices())
        {
            found.Add(ble.DeviceInfo(name) ?? new MeshDeviceInfo
            {
                Type = "mirel",
                Id = name,
                Name = name,
                Route = "found",
            });
        }
        AppState.MeshDevicesFound = found;
    }

    /// <summary>One message: a fresh 16-byte IV, then the AES-128 cipher text of the record under the pair code's key.</summary>
    public static byte[] EncryptWifiInfo(byte[] record, string pairCode)
    {
        Encrypted sealedRecord = Encryption.BorrowEncrypted(record, AesKey.FromBytes(BLEAdapter.CodeToKey(pairCode)));
        if (!sealedRecord.Ok) throw new InvalidOperationException("the Wi-Fi details could not be sealed");
        byte[] message = [.. sealedRecord.iv!, .. sealedRecord.cipher!];
        Encryption.ReturnEncrypted(sealedRecord);
        return message;
    }

    /// <summary>Sends the Wi-Fi details to the device of the route key, by its BLE name; skipped while not scanning.</summary>
    public async Task CheckSendRequests(string routeKey, string pairCode, string wifiName, string wifiPass)
    {
        if (!_running || string.IsNullOrEmpty(routeKey) || string.IsNullOrEmpty(wifiName)) return;
        string target;
        if (AppState.ThePairManager?.FindMeshDevice(routeKey) is { BlueName.Length: > 0 } device)
        {
            target = device.BlueName;
        }
        else
        {
            target = "qelo:" + routeKey;
            _log.D?.Log("warn blueName " + routeKey);
        }
        _log.D?.Log("try send doit (" + routeKey + ") (" + target + ")");
        byte[] message = EncryptWifiInfo(WifiManager.Encode(wifiName, wifiPass), pairCode);
        await _ble!.TrySend(target, message).ConfigureAwait(false);
        _log.D?.Log("try send done (" + routeKey + ") (" + target + ")");
    }
}
