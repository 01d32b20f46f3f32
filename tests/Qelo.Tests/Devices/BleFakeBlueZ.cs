/*
 * Answers the plug-in's D-Bus calls in the place of the BlueZ daemon and records them for the
 * tests. Serve connects, installs the handler and takes the BlueZ name, and from then on
 * HandleMethodAsync dispatches each call by interface and member. Discovery and connection changes
 * go out as signals after the reply. Registering an application makes the fake call back to its
 * sender, whose address it keeps so that tests can write to it, ask for notifications and watch
 * them. Serve comes before anything that sends, and registration before anything aimed at the
 * application.
 */
using Qelo.Platform.Devices;
using Tmds.DBus.Protocol;

namespace Qelo.Tests.Devices;

/// <summary>
/// BlueZ as far as the plug-in uses it, on a private bus: one adapter, LE devices that offer one
/// GATT service and appear when discovery starts, connections that resolve at once, and the
/// managers the peripheral role registers its application and advertisement with (it reads both
/// back over the bus, as BlueZ does).
/// </summary>
sealed class BleFakeBlueZ : IPathMethodHandler, IDisposable
{
    public const string Adapter = "/org/bluez/hci0";
    const string Characteristic = BlueZGattApplication.CharacteristicInterface;

    /// <summary>
    /// One LE device and the object paths derived from it. Address C0:FF:EE:00:00:01 gives
    /// /org/bluez/hci0/dev_C0_FF_EE_00_00_01, with the service below it and the characteristics at
    /// char0011 for index 0 and char0012 for index 1.
    /// </summary>
    public sealed record Device(string Address, string Name, string Service, string[] Characteristics)
    {
        public string Path => Adapter + "/dev_" + Address.Replace(':', '_');
        public string ServicePath => Path + "/service0010";
        public string CharacteristicPath(int i) => ServicePath + "/char00" + (11 + i);
        /// <summary>
        /// Set by Connect and cleared by Disconnect. It decides whether the service and
        /// characteristics are listed among the managed objects.
        /// </summary>
        public bool Connected { get; set; }
    }

    /// <summary>
    /// Held for adding to _calls, Writes and Notified, since calls and signals arrive on the
    /// connection and not on the test's thread.
    /// </summary>
    readonly object _gate = new();
    readonly List<string> _calls = [];
    /// <summary>
    /// Null until Serve has run, which the methods that send rely on.
    /// </summary>
    DBusConnection? _connection;
    IDisposable? _notifications;

    public readonly List<Device> Devices = [];
    public readonly List<(string Path, byte[] Value, string Type)> Writes = [];
    /// <summary>The value of every notification the registered application sent, in order.</summary>
    public readonly List<(string Path, byte[] Value)> Notified = [];
    public ushort Mtu { get; set; } = 185;
    public bool Powered { get; private set; }
    public string? Application { get; private set; }
    public Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> ApplicationObjects { get; private set; } = [];
    public Dictionary<string, VariantValue> Advertisement { get; private set; } = [];

    public string Path => "/";

    /// <summary>
    /// With the root path and its children handled here, calls to the adapter, devices and
    /// characteristics all reach the one method below.
    /// </summary>
    public bool HandlesChildPaths => true;

    public IReadOnlyList<string> Calls
    {
        // Returns a copy, so a caller can enumerate it while further calls are being recorded.
        get { lock (_gate) return [.. _calls]; }
    }

    public async Task Serve(string address)
    {
        _connection = new DBusConnection(address);
        await _connection.ConnectAsync();
        // The handler goes in before the name is requested. A client that finds the name can then
        // get an answer straight away.
        _connection.AddMethodHandler(this);
        await OffTheBus(_connection.RequestNameAsync(BlueZBlePlugin.Service));
    }

    // A call's answer arrives on the connection's reader; a test that went on there, stepping and
    // waiting, would keep every later message from being read.
    static async Task OffTheBus(Task call)
    {
        await call.ConfigureAwait(false);
        // Yield forces the rest onto a new work item, even when the awaited call had already
        // completed.
        await Task.Yield();
    }

    public void Dispose()
    {
        // Both are null when a test never served the fake or never watched the application.
        _notifications?.Dispose();
        _connection?.Dispose();
    }

    public async ValueTask HandleMethodAsync(MethodContext context)
    {
        Message request = context.Request;
        string path = request.PathAsString ?? "";
        string member = request.MemberAsString ?? "";
        string sender = request.SenderAsString ?? "";
        // Recorded before the dispatch, so calls without a case of their own are listed too. An
        // entry reads like "UnregisterApplication /org/bluez/hci0".
        lock (_gate) _calls.Add(member + " " + path);
        Reader reader = request.GetBodyReader();
        // Cases that return have sent their own reply. Those that break, and calls that match no
        // case, get the empty reply at the end.
        switch (request.InterfaceAsString, member)
        {
            case (DBusProperties.ObjectManager, "GetManagedObjects"):
                ReplyObjects(context);
                return;
            case (DBusProperties.Interface, "Get"):
            {
                // Get carries the interface and then the property. The interface is skipped, since
                // the property name alone selects the value.
                reader.ReadString();
                string name = reader.ReadString();
                // ServicesResolved reads false here even for a connected device. The true value
                // goes out only in the signal that follows Connect.
                var values = new Dictionary<string, VariantValue>
                {
                    ["Powered"] = VariantValue.Bool(Powered),
                    ["ServicesResolved"] = VariantValue.Bool(false),
                    ["MTU"] = VariantValue.UInt16(Mtu),
                    ["Name"] = VariantValue.String(Devices.Find(d => d.Path == path)?.Name ?? ""),
                };
                // A property outside the table, such as Connected, is answered with an error
                // instead of a made-up value.
                if (!values.TryGetValue(name, out VariantValue found))
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "no " + name);
                    return;
                }
                using var writer = context.CreateReplyWriter("v");
                writer.WriteVariant(found);
                context.Reply(writer.CreateMessage());
                return;
            }
            case (DBusProperties.Interface, "Set"):
                // Interface and property name are read only to reach the value. Whatever property
                // is set, its value is taken as a boolean for Powered.
                reader.ReadString();
                reader.ReadString();
                Powered = reader.ReadVariantValue().GetBool();
                break;
            case (BlueZBlePlugin.AdapterInterface, "StartDiscovery"):
                // The reply goes out ahead of the signals, so the caller has its answer before the
                // first device appears.
                ReplyEmpty(context);
                foreach (Device device in Devices) Added(device);
                return;
            case (BlueZBlePlugin.GattManagerInterface, "RegisterApplication"):
                // Taken from the reader before the await, because Reader is a ref struct and
                // cannot be used across one.
                Application = reader.ReadObjectPathAsString();
                // The sender is called back while its own call is still unanswered, so it must be
                // able to serve GetManagedObjects while it waits. The empty reply that ends its
                // registration follows only when the objects are in.
                ApplicationObjects = await ReadApplication(sender, Application);
                AppOwner = sender;
                break;
            case (BlueZBlePlugin.AdvertisingManagerInterface, "RegisterAdvertisement"):
                Advertisement = await ReadAdvertisement(sender, reader.ReadObjectPathAsString());
                break;
            case (BlueZBlePlugin.DeviceInterface, "Connect"):
            {
                Device device = Devices.Single(d => d.Path == path);
                // Set before the signal is sent, so that a client which lists the objects in
                // response to it finds the service and characteristics.
                device.Connected = true;
                ReplyEmpty(context);
                Changed(path, BlueZBlePlugin.DeviceInterface, new() { ["Connected"] = VariantValue.Bool(true), ["ServicesResolved"] = VariantValue.Bool(true) });
                return;
            }
            case (BlueZBlePlugin.DeviceInterface, "Disconnect"):
            {
                Devices.Single(d => d.Path == path).Connected = false;
                ReplyEmpty(context);
                Changed(path, BlueZBlePlugin.DeviceInterface, new() { ["Connected"] = VariantValue.Bool(false) });
                return;
            }
            case (Characteristic, "WriteValue"):
            {
                // The body is the value followed by an options dictionary. The "type" option is
                // required here, and a write without it fails on the lookup.
                byte[] value = reader.ReadArrayOfByte();
                string type = reader.ReadDictionaryOfStringToVariantValue()["type"].GetString();
                lock (_gate) Writes.Add((path, value, type));
                break;
            }
        }
        ReplyEmpty(context);
    }

    Task<Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>>> ReadApplication(string owner, string root)
    {
        using var writer = _connection!.GetMessageWriter();
        // The call goes to the registering connection's own bus name, as the application is known
        // only by its sender and root path.
        writer.WriteMethodCallHeader(destination: owner, path: root, @interface: DBusProperties.ObjectManager, member: "GetManagedObjects");
        return _connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) =>
        {
            Reader r = m.GetBodyReader();
            return DBusProperties.ReadManagedObjects(ref r);
        });
    }

    Task<Dictionary<string, VariantValue>> ReadAdvertisement(string owner, string path)
    {
        using var writer = _connection!.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: owner, path: path, @interface: DBusProperties.Interface, signature: "s", member: "GetAll");
        // GetAll takes the interface as its one argument and returns its properties in a single
        // dictionary.
        writer.WriteString(BlueZGattApplication.AdvertisementInterface);
        return _connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadDictionaryOfStringToVariantValue());
    }

    /// <summary>The device's characteristic notifies the value.</summary>
    public void Notify(string path, byte[] value) => Changed(path, Characteristic, new() { ["Value"] = VariantValue.Array(value) });

    /// <summary>A central writes to the registered application's characteristic, as BlueZ passes it on.</summary>
    public Task WriteToApplication(string path, byte[] value, ushort mtu) => OffTheBus(CallWrite(path, value, mtu));

    Task CallWrite(string path, byte[] value, ushort mtu)
    {
        using var writer = _connection!.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: AppOwner, path: path, @interface: Characteristic, signature: "aya{sv}", member: "WriteValue");
        writer.WriteArray(value);
        // The options hold just the central's MTU, which is how the application learns how long a
        // notification may be.
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["mtu"] = VariantValue.UInt16(mtu) });
        return _connection.CallMethodAsync(writer.CreateMessage());
    }

    /// <summary>A central asks the registered application's characteristic for notifications.</summary>
    public Task StartNotifyOnApplication(string path) => OffTheBus(CallStartNotify(path));

    Task CallStartNotify(string path)
    {
        using var writer = _connection!.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: AppOwner, path: path, @interface: Characteristic, member: "StartNotify");
        return _connection.CallMethodAsync(writer.CreateMessage());
    }

    /// <summary>
    /// The bus name of the connection that registered the application. It is empty until then, so
    /// the calls and the watch aimed at the application need a registration first.
    /// </summary>
    string AppOwner { get; set; } = "";

    /// <summary>Takes in the registered application's notifications from now on.</summary>
    public async Task WatchApplication()
    {
        _notifications = await _connection!.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Sender = AppOwner, PathNamespace = BlueZGattApplication.Root, Member = "PropertiesChanged" },
            static (Message m, object? _) =>
            {
                Reader r = m.GetBodyReader();
                // The signal starts with the interface name, which is skipped to reach the changed
                // properties. The lookup of "Value" expects the signals under the application's
                // root to be value changes.
                r.ReadString();
                return (m.PathAsString ?? "", r.ReadDictionaryOfStringToVariantValue()["Value"].GetArray<byte>());
            },
            (Notification<(string Path, byte[] Value)> n) =>
            {
                // Events without a value, such as the end of the subscription, are passed over.
                if (n.HasValue) lock (_gate) Notified.Add(n.Value);
            },
            emitOnCapturedContext: false, ObserverFlags.None).ConfigureAwait(false);
        // Leaves the connection's reader before the test goes on, for the reason given at
        // OffTheBus.
        await Task.Yield();
    }

    void Added(Device device)
    {
        MessageWriter writer = _connection!.GetMessageWriter();
        // A using variable cannot be passed by ref, as WriteInterfaces needs, so the writer is
        // released in a finally block instead.
        try
        {
            writer.WriteSignalHeader(destination: null, path: "/", @interface: DBusProperties.ObjectManager, signature: "oa{sa{sv}}", member: "InterfacesAdded");
            writer.WriteObjectPath(device.Path);
            DBusProperties.WriteInterfaces(ref writer, [(BlueZBlePlugin.DeviceInterface, DeviceProperties(device))]);
            _connection.TrySendMessage(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    void Changed(string path, string @interface, Dictionary<string, VariantValue> changed) =>
        _connection!.TrySendMessage(DBusProperties.PropertiesChanged(_connection, path, @interface, changed));

    void ReplyObjects(MethodContext context)
    {
        var objects = new List<(string, string, Dictionary<string, VariantValue>)>
        {
            (Adapter, BlueZBlePlugin.AdapterInterface, new() { ["Powered"] = VariantValue.Bool(Powered) }),
        };
        // A device adds its GATT objects only while connected. One device with two characteristics
        // gives 2 objects before Connect (adapter and device) and 5 after it.
        foreach (Device device in Devices)
        {
            objects.Add((device.Path, BlueZBlePlugin.DeviceInterface, DeviceProperties(device)));
            if (!device.Connected) continue;
            objects.Add((device.ServicePath, BlueZGattApplication.ServiceInterface, new() { ["UUID"] = VariantValue.String(device.Service) }));
            for (int i = 0; i < device.Characteristics.Length; i++)
                objects.Add((device.CharacteristicPath(i), Characteristic, new() { ["UUID"] = VariantValue.String(device.Characteristics[i]) }));
        }
        DBusProperties.ReplyManagedObjects(context, objects);
    }

    /// <summary>
    /// Shared by the discovery signal and the object listing, so a device looks the same whichever
    /// way the plug-in meets it.
    /// </summary>
    static Dictionary<string, VariantValue> DeviceProperties(Device device) => new()
    {
        ["Address"] = VariantValue.String(device.Address),
        ["Name"] = VariantValue.String(device.Name),
        ["Connected"] = VariantValue.Bool(device.Connected),
    };

    static void ReplyEmpty(MethodContext context)
    {
        // A call gets one reply at most, so nothing is sent when it has been answered already. The
        // null signature below makes a reply without a body.
        if (context.ReplySent) return;
        using var writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
    }
}
