/*
 * Talks to NetworkManager over one D-Bus connection, opened at first use and shared by later
 * calls. EnableWifi sets a single property. ConnectBestEffort looks up a Wi-Fi device, then an
 * access point with the wanted name, and hands both to AddAndActivate with the connection
 * settings. D-Bus, I/O and argument errors do not reach the caller: they are logged through Report
 * and turned into false or a WifiJoinStatus.
 */
using System.Text;
using Qelo.Platform.Engine;
using Tmds.DBus.Protocol;

namespace Qelo.Platform.Devices;

/// <summary>
/// Joins Wi-Fi networks through NetworkManager on the system bus: turns Wi-Fi on, then adds and
/// activates a connection for the network on the first Wi-Fi device, through the access point of
/// that name when one is in sight so NetworkManager fills in its security from it. The password
/// travels only in the D-Bus message; failures are told by their D-Bus error name.
/// </summary>
public sealed class NetworkManagerWifiJoiner : IWifiJoiner
{
    public const string Service = "org.freedesktop.NetworkManager";
    public const string ObjectPath = "/org/freedesktop/NetworkManager";
    public const string DeviceInterface = Service + ".Device";
    public const string WirelessInterface = DeviceInterface + ".Wireless";
    public const string AccessPointInterface = Service + ".AccessPoint";
    /// <summary>
    /// The value NetworkManager's DeviceType property has for a Wi-Fi device.
    /// </summary>
    public const uint WifiDeviceType = 2;

    /// <summary>
    /// Has no characters when no address was given and no system bus address is known; Connection
    /// then throws an IOException, which both public methods turn into a failure result.
    /// </summary>
    readonly string _address;
    /// <summary>
    /// Lets one caller at a time through Connection, so that simultaneous first calls share one
    /// connection. It is a semaphore because a lock cannot be held across an await.
    /// </summary>
    readonly SemaphoreSlim _connecting = new(1, 1);
    DBusConnection? _connection;

    /// <param name="address">the system bus; null or empty for the machine's own</param>
    public NetworkManagerWifiJoiner(string? address) =>
        _address = string.IsNullOrEmpty(address) ? DBusAddress.System ?? "" : address;

    public async Task<bool> EnableWifi()
    {
        try
        {
            DBusConnection connection = await Connection().ConfigureAwait(false);
            await DBusProperties.Set(connection, Service, ObjectPath, Service, "WirelessEnabled", VariantValue.Bool(true)).ConfigureAwait(false);
            // True means that NetworkManager accepted the new value; the state of the radio is not
            // read back.
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ArgumentException)
        {
            Report("enable", e);
            return false;
        }
    }

    public async Task<WifiJoinStatus> ConnectBestEffort(string ssid, string password)
    {
        try
        {
            DBusConnection connection = await Connection().ConfigureAwait(false);
            // Without a Wi-Fi device there is nothing to activate on, so the join ends here,
            // before any connection is added.
            if (await WifiDevice(connection).ConfigureAwait(false) is not { } device)
            {
                DeviceLog.Write("wifi join fail: NetworkManager has no Wi-Fi device");
                return WifiJoinStatus.AddWifiConfigFailure;
            }
            // An SSID is a string of bytes, so the name is compared and sent as UTF-8; the text
            // form serves only as the connection's id.
            byte[] name = Encoding.UTF8.GetBytes(ssid);
            string? accessPoint = await AccessPoint(connection, device, name).ConfigureAwait(false);
            await AddAndActivate(connection, name, ssid, password, device, accessPoint).ConfigureAwait(false);
            // Reached once NetworkManager has answered the call without an error; nothing here
            // waits for the link to come up.
            return WifiJoinStatus.Success;
        }
        catch (DBusErrorReplyException e)
        {
            Report("connect", e);
            // The exact names must stand before the prefix test, which would take them too. For
            // example, org.freedesktop.NetworkManager.UnknownConnection falls to the prefix and
            // gives AddWifiConfigFailure, while org.freedesktop.DBus.Error.ServiceUnknown gives
            // FailureUnknown.
            return e.ErrorName switch
            {
                Service + ".PermissionDenied" => WifiJoinStatus.NoPermission,
                Service + ".Settings.InvalidProperty" or Service + ".Settings.Connection.InvalidProperty"
                    or Service + ".InvalidProperty" or Service + ".InvalidConnection" or Service + ".Settings.InvalidSetting"
                    => WifiJoinStatus.InvalidConfiguration,
                { } name when name.StartsWith(Service + ".", StringComparison.Ordinal) => WifiJoinStatus.AddWifiConfigFailure,
                _ => WifiJoinStatus.FailureUnknown,
            };
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ArgumentException)
        {
            Report("connect", e);
            return WifiJoinStatus.FailureUnknown;
        }
    }

    async Task<DBusConnection> Connection()
    {
        await _connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection is { } made) return made;
            if (_address.Length == 0) throw new IOException("no system bus");
            var connection = new DBusConnection(_address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
            }
            catch
            {
                // A connection that failed to open is disposed and not stored, so the next call
                // tries afresh.
                connection.Dispose();
                throw;
            }
            return _connection = connection;
        }
        finally
        {
            _connecting.Release();
        }
    }

    /// <summary>
    /// Asks each device for its type in the order NetworkManager lists them and stops at the first
    /// Wi-Fi one; null when there is none.
    /// </summary>
    static async Task<string?> WifiDevice(DBusConnection connection)
    {
        foreach (string device in await DBusProperties.Paths(connection, Service, ObjectPath, Service, "GetDevices").ConfigureAwait(false))
        {
            VariantValue type = await DBusProperties.Get(connection, Service, device, DeviceInterface, "DeviceType").ConfigureAwait(false);
            if (type.GetUInt32() == WifiDeviceType) return device;
        }
        return null;
    }

    static async Task<string?> AccessPoint(DBusConnection connection, string device, byte[] ssid)
    {
        foreach (string point in await DBusProperties.Paths(connection, Service, device, WirelessInterface, "GetAllAccessPoints").ConfigureAwait(false))
        {
            VariantValue seen = await DBusProperties.Get(connection, Service, point, AccessPointInterface, "Ssid").ConfigureAwait(false);
            // All bytes must match, so case counts: "Home" and "home" are different networks. The
            // first match wins, whatever its signal strength.
            if (seen.GetArray<byte>().AsSpan().SequenceEqual(ssid)) return point;
        }
        return null;
    }

    static Task AddAndActivate(DBusConnection connection, byte[] ssid, string id, string password, string device, string? accessPoint)
    {
        MessageWriter writer = connection.GetMessageWriter();
        MessageBuffer message;
        try
        {
            // The signature fixes the order of the writes below: the settings by section, the
            // device path, then the access point path.
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "a{sa{sv}}oo",
                member: "AddAndActivateConnection");
            var sections = new List<(string, Dictionary<string, VariantValue>)>
            {
                ("connection", new() { ["type"] = VariantValue.String("802-11-wireless"), ["id"] = VariantValue.String(id) }),
                ("802-11-wireless", new() { ["ssid"] = VariantValue.Array(ssid), ["mode"] = VariantValue.String("infrastructure") }),
            };
            // With an empty password the security section is left out, which describes an open
            // network.
            if (password.Length > 0)
            {
                var security = new Dictionary<string, VariantValue> { ["psk"] = VariantValue.String(password) };
                // Without an access point in sight NetworkManager cannot tell the key management; WPA is the best guess.
                if (accessPoint is null) security["key-mgmt"] = VariantValue.String("wpa-psk");
                sections.Add(("802-11-wireless-security", security));
            }
            DBusProperties.WriteInterfaces(ref writer, sections);
            writer.WriteObjectPath(device);
            // D-Bus has no null and an object path cannot be empty, so "/" stands for no
            // particular access point.
            writer.WriteObjectPath(accessPoint ?? "/");
            // The message has to be created before the finally block disposes of the writer.
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        return connection.CallMethodAsync(message);
    }

    /// <summary>
    /// For an error reply only the error name is logged, without the text NetworkManager sent;
    /// other exceptions give their type and message.
    /// </summary>
    static void Report(string what, Exception e) =>
        DeviceLog.Write("wifi join fail " + what + ": " + (e is DBusErrorReplyException reply ? reply.ErrorName : e.GetType().Name + " " + e.Message));

    /// <summary>
    /// Has to come after the last join: Connection cannot wait on the semaphore once it is
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        _connection?.Dispose();
        _connecting.Dispose();
    }
}
