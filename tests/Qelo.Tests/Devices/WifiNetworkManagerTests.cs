using System.Text;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;
using Qelo.Tests.Platform;
using Tmds.DBus.Protocol;

namespace Qelo.Tests.Devices;

/// <summary>The NetworkManager joiner against a NetworkManager of the test's own on a private bus.</summary>
[Collection(ProcessCollection.Name)]
public sealed class WifiNetworkManagerTests : IDisposable
{
    const string Devices = NetworkManagerWifiJoiner.ObjectPath + "/Devices/";
    const string Points = NetworkManagerWifiJoiner.ObjectPath + "/AccessPoint/";

    /// <summary>NetworkManager as far as a join goes: devices, access points in sight, the Wi-Fi switch and the add-and-activate call.</summary>
    sealed class FakeNetworkManager : IPathMethodHandler
    {
        public readonly Dictionary<string, uint> DeviceTypes = new() { [Devices + "1"] = 1, [Devices + "2"] = NetworkManagerWifiJoiner.WifiDeviceType };
        public readonly Dictionary<string, string> AccessPoints = new() { [Points + "5"] = "Home", [Points + "6"] = "Office" };
        public readonly List<string> Calls = [];
        public Dictionary<string, Dictionary<string, VariantValue>> Settings = [];
        public string? RefuseWith;

        public string Path => NetworkManagerWifiJoiner.ObjectPath;

        public bool HandlesChildPaths => true;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            Message request = context.Request;
            string path = request.PathAsString!;
            Reader reader = request.GetBodyReader();
            lock (Calls) Calls.Add(request.MemberAsString + " " + path);
            switch (request.InterfaceAsString, request.MemberAsString)
            {
                case (NetworkManagerWifiJoiner.Service, "GetDevices"):
                    ReplyPaths(context, [.. DeviceTypes.Keys]);
                    break;
                case (NetworkManagerWifiJoiner.WirelessInterface, "GetAllAccessPoints"):
                    ReplyPaths(context, [.. AccessPoints.Keys]);
                    break;
                case (DBusProperties.Interface, "Get"):
                {
                    reader.ReadString();
                    string name = reader.ReadString();
                    using var writer = context.CreateReplyWriter("v");
                    writer.WriteVariant(name == "DeviceType" ? VariantValue.UInt32(DeviceTypes[path]) : VariantValue.Array(Encoding.UTF8.GetBytes(AccessPoints[path])));
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case (DBusProperties.Interface, "Set"):
                {
                    string name = reader.ReadString() + "." + reader.ReadString();
                    lock (Calls) Calls.Add("Set " + name + " " + reader.ReadVariantValue().GetBool());
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case (NetworkManagerWifiJoiner.Service, "AddAndActivateConnection"):
                {
                    if (RefuseWith is not null)
                    {
                        context.ReplyError(RefuseWith, "refused");
                        break;
                    }
                    var settings = new Dictionary<string, Dictionary<string, VariantValue>>();
                    ArrayEnd end = reader.ReadDictionaryStart();
                    while (reader.HasNext(end)) settings[reader.ReadString()] = reader.ReadDictionaryOfStringToVariantValue();
                    Settings = settings;
                    lock (Calls) Calls.Add("on " + reader.ReadObjectPathAsString() + " via " + reader.ReadObjectPathAsString());
                    using var writer = context.CreateReplyWriter("oo");
                    writer.WriteObjectPath(NetworkManagerWifiJoiner.ObjectPath + "/Settings/9");
                    writer.WriteObjectPath(NetworkManagerWifiJoiner.ObjectPath + "/ActiveConnection/9");
                    context.Reply(writer.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return default;
        }

        static void ReplyPaths(MethodContext context, string[] paths)
        {
            using var writer = context.CreateReplyWriter("ao");
            writer.WriteArray(paths.Select(p => new ObjectPath(p)).ToArray());
            context.Reply(writer.CreateMessage());
        }
    }

    readonly PrivateBus _bus = new();
    readonly FakeNetworkManager _manager = new();
    readonly List<string> _deviceLog = [];
    DBusConnection? _serving;

    public WifiNetworkManagerTests() => DeviceLog.LineWritten += Record;

    public void Dispose()
    {
        DeviceLog.LineWritten -= Record;
        _serving?.Dispose();
        _bus.Dispose();
    }

    void Record(string line)
    {
        if (line.StartsWith("wifi join", StringComparison.Ordinal)) lock (_deviceLog) _deviceLog.Add(line);
    }

    async Task<NetworkManagerWifiJoiner> Serve()
    {
        _serving = new DBusConnection(_bus.Address);
        await _serving.ConnectAsync();
        _serving.AddMethodHandler(_manager);
        await _serving.RequestNameAsync(NetworkManagerWifiJoiner.Service);
        return new NetworkManagerWifiJoiner(_bus.Address);
    }

    string Text(string section, string key) => _manager.Settings[section][key].GetString();

    [DBusFact]
    public async Task A_network_in_sight_is_joined_through_its_access_point_on_the_wifi_device()
    {
        using NetworkManagerWifiJoiner joiner = await Serve();

        Assert.True(await joiner.EnableWifi());
        Assert.Equal(WifiJoinStatus.Success, await joiner.ConnectBestEffort("Home", "pa\"ss"));

        Assert.Contains("Set org.freedesktop.NetworkManager.WirelessEnabled True", _manager.Calls);
        Assert.Contains("on " + Devices + "2 via " + Points + "5", _manager.Calls);
        Assert.Equal(("802-11-wireless", "Home"), (Text("connection", "type"), Text("connection", "id")));
        Assert.Equal("Home"u8.ToArray(), _manager.Settings["802-11-wireless"]["ssid"].GetArray<byte>());
        Assert.Equal("pa\"ss", Text("802-11-wireless-security", "psk"));
        // The access point tells NetworkManager which key management it needs.
        Assert.False(_manager.Settings["802-11-wireless-security"].ContainsKey("key-mgmt"));
    }

    [DBusFact]
    public async Task A_network_out_of_sight_is_added_as_wpa_and_an_open_one_without_security()
    {
        using NetworkManagerWifiJoiner joiner = await Serve();

        Assert.Equal(WifiJoinStatus.Success, await joiner.ConnectBestEffort("Cabin", "secret99"));
        Assert.Contains("on " + Devices + "2 via /", _manager.Calls);
        Assert.Equal("wpa-psk", Text("802-11-wireless-security", "key-mgmt"));

        Assert.Equal(WifiJoinStatus.Success, await joiner.ConnectBestEffort("Office", ""));
        Assert.False(_manager.Settings.ContainsKey("802-11-wireless-security"));
    }

    [DBusTheory]
    [InlineData("org.freedesktop.NetworkManager.PermissionDenied", WifiJoinStatus.NoPermission)]
    [InlineData("org.freedesktop.NetworkManager.Settings.InvalidProperty", WifiJoinStatus.InvalidConfiguration)]
    [InlineData("org.freedesktop.NetworkManager.UnknownDevice", WifiJoinStatus.AddWifiConfigFailure)]
    [InlineData("org.example.Broken", WifiJoinStatus.FailureUnknown)]
    public async Task A_refusal_reads_as_its_status_and_is_told_by_name_without_the_password(string error, WifiJoinStatus status)
    {
        _manager.RefuseWith = error;
        using NetworkManagerWifiJoiner joiner = await Serve();

        Assert.Equal(status, await joiner.ConnectBestEffort("Home", "hunter22"));

        lock (_deviceLog) Assert.Equal(["wifi join fail connect: " + error], _deviceLog);
    }

    [DBusFact]
    public async Task A_machine_without_a_wifi_device_cannot_join()
    {
        _manager.DeviceTypes.Remove(Devices + "2");
        using NetworkManagerWifiJoiner joiner = await Serve();

        Assert.Equal(WifiJoinStatus.AddWifiConfigFailure, await joiner.ConnectBestEffort("Home", "x"));
        lock (_deviceLog) Assert.Equal(["wifi join fail: NetworkManager has no Wi-Fi device"], _deviceLog);
    }

    [DBusFact]
    public async Task A_bus_without_network_manager_fails_both_calls()
    {
        using var joiner = new NetworkManagerWifiJoiner(_bus.Address);

        Assert.False(await joiner.EnableWifi());
        Assert.Equal(WifiJoinStatus.FailureUnknown, await joiner.ConnectBestEffort("Home", "x"));
    }

    [DBusFact]
    public async Task The_setting_puts_network_manager_behind_the_glasses_join()
    {
        await Serve();
        AppState.ResetForTests();
        AppState.WifiJoinBackend = "networkmanager";
        AppState.SystemBusAddress = _bus.Address;
        IWifiJoiner before = Mesh.WifiManager.Shared.Joiner;
        using IWifiJoiner joiner = Mesh.WifiJoiners.Make();
        Mesh.WifiManager.Shared.Joiner = joiner;
        try
        {
            int joined = await Mesh.WifiManager.Shared.JoinNetwork("Home", "secret");

            Assert.Equal("(STATUS_SUCCESS,STATUS_SUCCESS,STATUS_SUCCESS)", Mesh.WifiReceiver.JoinStatusText(joined));
            Assert.Contains("Set org.freedesktop.NetworkManager.WirelessEnabled True", _manager.Calls);
        }
        finally
        {
            Mesh.WifiManager.Shared.Joiner = before;
            AppState.ResetForTests();
        }
    }
}
