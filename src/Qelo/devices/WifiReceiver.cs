using System.Collections.Frozen;
using System.Text;
using Qelo;

namespace Mesh;

/// <summary>
/// The glasses' side of Wi-Fi detail sharing: while the duty loop wants the peripheral role it
/// advertises, opens each Wi-Fi detail message with the current pair code or else the previous
/// one, joins the named network on the main thread and then forces a pairing update, so the phone
/// finds the glasses at their new address. Every fifth round it sends this device's record to the
/// connected phone. Its loop runs on a pool task, one round a second.
/// </summary>
public sealed class WifiReceiver
{
    public const int RoundMs = 1000;
    const int RecordEvery = 5;
    const int IvSize = 16;

    static readonly FrozenDictionary<int, string> _statusCodes = new Dictionary<int, string>
    {
        [0] = "STATUS_SUCCESS",
        [1] = "STATUS_FAILURE_UNKNOWN",
        [2] = "STATUS_NO_PERMISSION",
        [3] = "STATUS_ADD_PASSPOINT_FAILURE",
        [4] = "STATUS_ADD_WIFI_CONFIG_FAILURE",
        [5] = "STATUS_INVALID_CONFIGURATION",
        [6] = "STATUS_NO_PERMISSION_MODIFY_CONFIG",
        [7] = "STATUS_NO_PERMISSION_MODIFY_PROXY_SETTING",
        [8] = "STATUS_NO_PERMISSION_MODIFY_MAC_RANDOMIZATION",
        [9] = "STATUS_FAILURE_UPDATE_NETWORK_KEYS",
        [10] = "STATUS_INVALID_CONFIGURATION_ENTERPRISE",
        [17] = "STATUS_FAIL_NOPRIVELEGED_CODEPATH",
    }.ToFrozenDictionary();

    readonly Logger _log = new("WifiReceiver");
    volatile bool _running;
    BLEPeripheral? _ble;
    Task? _main;
    volatile bool _created;
    volatile bool _advertise;
    int _iter;

    public WifiReceiver() => Create();

    public static WifiReceiver Shared => Shared<WifiReceiver>.GetOrMake();

    /// <summary>The peripheral role as the duty loop resolved it (scanning wins over it); the loop follows it.</summary>
    public bool Advertise
    {
        get => _advertise;
        set => _advertise = value;
    }

    public bool Listening => _running;

    public void Create()
    {
        if (_created) return;
        _created = true;
        _ble = new BLEPeripheral();
        _main = Main();
    }

    public void Delete() => _created = false;

    /// <summary>The text of one join status number.</summary>
    public static string StatusText(int code) => _statusCodes.TryGetValue(code, out string? text) ? text : "STATUS_UNKNOWN";

    /// <summary>The three status numbers a join result packs, units first: "(A,B,C)".</summary>
    public static string JoinStatusText(int joined) =>
        "(" + StatusText(joined % 1000) + "," + StatusText(joined / 1000 % 1000) + "," + StatusText(joined / 1_000_000 % 1000) + ")";

    async Task Main()
    {
        while (_created)
        {
            try
            {
                await CheckBleInterface().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.W?.Log("fail round " + e.GetType().Name + ": " + e.Message);
            }
            await Task.Delay(TimeSpan.FromMilliseconds(RoundMs), BLEAdapter.Shared.Clock).ConfigureAwait(false);
        }
    }

    public async Task CheckBleInterface()
    {
        BLEPeripheral ble = _ble!;
        if (_advertise)
        {
            bool ok = await ble.Start(AppState.BlueNetworkName).ConfigureAwait(false);
            if (ok && !_running)
            {
                ble.OnDataReceived += Handle;
                _log.D?.Log("start listening for wifi info");
                _running = true;
            }
            if (++_iter % RecordEvery == 0) SendDeviceInfo();
        }
        else if (_running)
        {
            await ble.Stop().ConfigureAwait(false);
            ble.OnDataReceived -= Handle;
            _log.D?.Log("stop listening for wifi info");
            _running = false;
        }
    }

    // The record a phone lists this device by; the pair code stays on the device.
    static void SendDeviceInfo()
    {
        Types.MeshDeviceInfo info = AppState.MeshDeviceInfo;
        info.Code = "";
        BLEAdapter.Shared.SendFromClient(Encoding.UTF8.GetBytes(info.Encode() ?? ""));
    }

    /// <summary>One written payload: decryption and decoding here, the join on the main thread.</summary>
    public void Handle(object? sender, byte[] data)
    {
        if (data.Length <= IvSize)
        {
            _log.D?.Log("fail message too short " + data.Length);
            return;
        }
        byte[] iv = data[..IvSize];
        byte[] cipher = data[IvSize..];
        IPairManager? pairing = AppState.ThePairManager;
        NetworkDetails? details = GetWifiDetails(iv, cipher, pairing?.Code(0)) ?? GetWifiDetails(iv, cipher, pairing?.Code(1));
        if (details is not null) BLEAdapter.AddMain("WifiConnect", () => _ = Connect(details.ssid, details.pwd));
        else _log.D?.Log("fail could not decode message");
    }

    public NetworkDetails? GetWifiDetails(byte[] iv, byte[] cipher, string? code)
    {
        if (string.IsNullOrEmpty(code))
        {
            _log.D?.Log("fail no code");
            return null;
        }
        byte[]? plain = Encryption.Decrypt(iv, cipher, AesKey.FromBytes(BLEAdapter.CodeToKey(code)));
        if (plain is null)
        {
            _log.D?.Log("fail decrypt");
            return null;
        }
        return WifiManager.Decode(plain);
    }

    /// <summary>Joins the network and then, whatever came of it, forces a pairing update.</summary>
    public async Task Connect(string name, string password)
    {
        string shownName = WifiManager.Hide(name);
        string shownPassword = WifiManager.Hide(password);
        _log.D?.Log("do connect " + shownName + " pwd: " + shownPassword);
        try
        {
            int joined = await WifiManager.Shared.JoinNetwork(name, password).ConfigureAwait(false);
            _log.I?.Log("join " + shownName + " | " + shownPassword + " | " + JoinStatusText(joined));
        }
        catch (Exception e)
        {
            _log.I?.Log("fail join " + shownName + " | " + shownPassword + " | " + e.GetType().Name + ": " + e.Message);
        }
        BLEAdapter.AddMain("WifiPairUpdate", () => AppState.ThePairManager?.Update(true));
    }
}
