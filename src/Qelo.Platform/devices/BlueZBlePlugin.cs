/*
 * Drives a Bluetooth adapter through BlueZ's D-Bus objects and reports what happens as callbacks
 * on a queue. Initialize has to finish first: it connects, powers the adapter and sets up the two
 * signal watches and the GATT application that the other calls rely on. Bus work started through
 * Run turns expected exceptions into the error callback. Results come in two ways: as replies to
 * method calls, and as signals that OnAdded and OnChanged turn into discoveries, service lists,
 * data and ended links. The peers, the scan state and the connection are shared by caller threads
 * and bus threads under _gate, which is released before any await.
 */
using Qelo.Platform.Engine;
using Tmds.DBus.Protocol;

namespace Qelo.Platform.Devices;

/// <summary>
/// The Bluetooth plug-in of a real adapter, through BlueZ on the system bus. As a central it
/// discovers LE devices, connects them, lists their GATT services once BlueZ has resolved them,
/// writes with response and takes notifications from PropertiesChanged signals; BlueZ negotiates
/// the MTU itself, so a request answers the MTU in force. As a peripheral it registers a GATT
/// application and an advertisement of its own (<see cref="BlueZGattApplication"/>). Calls return
/// at once; the bus work runs on tasks, and every outcome is posted to the callback queue.
/// </summary>
public sealed class BlueZBlePlugin : IBlePlugin
{
    public const string Service = "org.bluez";
    public const string AdapterInterface = "org.bluez.Adapter1";
    public const string DeviceInterface = "org.bluez.Device1";
    public const string GattManagerInterface = "org.bluez.GattManager1";
    public const string AdvertisingManagerInterface = "org.bluez.LEAdvertisingManager1";

    /// <summary>
    /// What is known of one remote device, from the first connect call until Ended removes it.
    /// </summary>
    sealed class Peer(string address, string path)
    {
        public readonly string Address = address;
        public readonly string Path = path;
        /// <summary>Characteristic path → (service UUID, characteristic UUID).</summary>
        public readonly Dictionary<string, (string Service, string Characteristic)> Characteristics = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by characteristic path, because that is what a PropertiesChanged signal carries.
        /// </summary>
        public readonly Dictionary<string, Action<string, string, byte[]>> Subscriptions = new(StringComparer.Ordinal);
        public Action<string>? Connected;
        public Action<string, string>? ServiceFound;
        public Action<string, string, string>? CharacteristicFound;
        public Action<string>? Disconnected;
        /// <summary>
        /// Set when ListServices reports the device, not when the Connect call returns. It keeps
        /// connected from being posted twice and lets Ended tell whether there is a reported link
        /// to end.
        /// </summary>
        public bool Linked;
    }

    readonly string _address;
    readonly string _adapter;
    readonly BleCallbackQueue _callbacks;
    readonly object _gate = new();
    /// <summary>
    /// Keyed by address, compared exactly. Signals find a peer only when AddressOf gives the same
    /// spelling the caller used, so letter case matters.
    /// </summary>
    readonly Dictionary<string, Peer> _peers = new(StringComparer.Ordinal);
    /// <summary>
    /// Addresses already told to the current scan; without it, each change of signal strength would
    /// report the device again.
    /// </summary>
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly List<IDisposable> _watches = [];
    DBusConnection? _connection;
    BlueZGattApplication? _application;
    Action<string>? _error;
    Action<string, string>? _discovered;
    /// <summary>
    /// True from a successful RegisterApplication until Unregister begins.
    /// </summary>
    bool _registered;

    /// <param name="address">the system bus; null or empty for the machine's own</param>
    /// <param name="adapter">the adapter's name, such as hci0</param>
    public BlueZBlePlugin(string? address, string adapter, BleCallbackQueue callbacks)
    {
        // An empty result means that no system bus is known; Initialise checks for it.
        _address = string.IsNullOrEmpty(address) ? DBusAddress.System ?? "" : address;
        // The object path below which the adapter's devices and their characteristics sit: hci0
        // gives /org/bluez/hci0.
        _adapter = "/org/bluez/" + adapter;
        _callbacks = callbacks;
    }

    public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error)
    {
        // Stored before the task starts, so that a failed start can be reported. The method
        // returns at once, and ready tells when other calls may begin.
        _error = error;
        _ = Initialise(ready);
    }

    async Task Initialise(Action ready)
    {
        var connection = new DBusConnection(_address);
        try
        {
            // Thrown as an IOException so that it ends in the same catch, and the same error
            // callback, as a failed connection.
            if (_address.Length == 0) throw new IOException("no system bus");
            await connection.ConnectAsync().ConfigureAwait(false);
            VariantValue powered = await DBusProperties.Get(connection, Service, _adapter, AdapterInterface, "Powered").ConfigureAwait(false);
            // An adapter that is switched off is switched on, since it could neither scan nor
            // advertise.
            if (!powered.GetBool())
                await DBusProperties.Set(connection, Service, _adapter, AdapterInterface, "Powered", VariantValue.Bool(true)).ConfigureAwait(false);
            var application = new BlueZGattApplication(connection, _callbacks.Post);
            // Has to be in place before StartAdvertising registers the application, because BlueZ
            // then reads the application's objects over this connection.
            connection.AddMethodHandler(application);
            // Tells of devices new to BlueZ. Their objects are announced from the root path for
            // all adapters, so OnAdded picks out this adapter's. A device BlueZ already knows
            // sends no such signal and is found through the second watch.
            IDisposable added = await connection.AddMatchAsync(
                new MatchRule { Type = MessageType.Signal, Sender = Service, Path = "/", Interface = DBusProperties.ObjectManager, Member = "InterfacesAdded" },
                static (Message message, object? _) =>
                {
                    Reader reader = message.GetBodyReader();
                    return (reader.ReadObjectPathAsString(), DBusProperties.ReadInterfaces(ref reader));
                },
                (Notification<(string Path, Dictionary<string, Dictionary<string, VariantValue>> Interfaces)> added) =>
                {
                    if (added.HasValue) OnAdded(added.Value.Path, added.Value.Interfaces);
                },
                emitOnCapturedContext: false, ObserverFlags.None).ConfigureAwait(false);
            // The path namespace covers the adapter and everything below it, so one watch brings
            // changes of devices and of characteristics alike.
            IDisposable changed = await connection.AddMatchAsync(
                new MatchRule { Type = MessageType.Signal, Sender = Service, PathNamespace = _adapter, Interface = DBusProperties.Interface, Member = "PropertiesChanged" },
                static (Message message, object? _) =>
                {
                    Reader reader = message.GetBodyReader();
                    // The signal's third part, the names of invalidated properties, is left
                    // unread.
                    return (message.PathAsString ?? "", reader.ReadString(), reader.ReadDictionaryOfStringToVariantValue());
                },
                (Notification<(string Path, string Interface, Dictionary<string, VariantValue> Changed)> change) =>
                {
                    if (change.HasValue) OnChanged(change.Value.Path, change.Value.Interface, change.Value.Changed);
                },
                emitOnCapturedContext: false, ObserverFlags.None).ConfigureAwait(false);
            // Published only once both watches stand. Until then Connection() throws and
            // Application() gives null, which is why callers wait for ready.
            lock (_gate)
            {
                _connection = connection;
                _application = application;
                _watches.AddRange([added, changed]);
            }
            _callbacks.Post(ready);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ArgumentException)
        {
            // No field holds this connection yet, so nobody else would dispose it.
            connection.Dispose();
            Fail("no BlueZ adapter " + _adapter + ": " + Reason(e));
        }
    }

    public void DeInitialize(Action done) => Run("DeInitialize", async connection =>
    {
        Peer[] linked;
        lock (_gate)
        {
            // Stops discoveries at once, before the bus has answered anything.
            _discovered = null;
            // A copy, because the lock cannot be held over the awaits below, and signals may
            // remove peers meanwhile.
            linked = [.. _peers.Values.Where(p => p.Linked)];
        }
        // Each step is quiet, so a refusal, such as for a scan that was not running, does not keep
        // the later steps and done from happening. The connection itself stays open until Dispose.
        await Quietly(Call(connection, _adapter, AdapterInterface, "StopDiscovery")).ConfigureAwait(false);
        foreach (Peer peer in linked) await Quietly(Call(connection, peer.Path, DeviceInterface, "Disconnect")).ConfigureAwait(false);
        await Unregister(connection).ConfigureAwait(false);
        _callbacks.Post(done);
    });

    public void ScanForPeripheralsWithServices(string[]? serviceUuids, Action<string, string> discovered, int recordType)
    {
        lock (_gate)
        {
            // Set before discovery starts, so that the first signals find a delegate. Clearing
            // _reported lets a new scan report devices that an earlier one already told of.
            _discovered = discovered;
            _reported.Clear();
        }
        Run("Scan", async connection =>
        {
            var filter = new Dictionary<string, VariantValue> { ["Transport"] = VariantValue.String("le") };
            if (serviceUuids is not null) filter["UUIDs"] = VariantValue.Array(serviceUuids);
            // Awaited before StartDiscovery, so that the discovery begins with this filter in
            // force.
            await connection.CallMethodAsync(SetDiscoveryFilter(connection, filter)).ConfigureAwait(false);
            await Call(connection, _adapter, AdapterInterface, "StartDiscovery").ConfigureAwait(false);
        });
    }

    public void StopScan()
    {
        // Finds still under way are dropped by Report from here on, whatever becomes of the
        // StopDiscovery call.
        lock (_gate) _discovered = null;
        Run("StopScan", connection => Call(connection, _adapter, AdapterInterface, "StopDiscovery"));
    }

    public void ConnectToPeripheral(string address, Action<string> connected, Action<string, string> service,
        Action<string, string, string> characteristic, Action<string> disconnected)
    {
        Peer peer;
        lock (_gate)
        {
            // The delegates are in place before the bus call, because the services can be resolved
            // before Connect returns. Connecting again to a known address reuses its peer and
            // replaces the delegates.
            peer = PeerOf(address);
            (peer.Connected, peer.ServiceFound, peer.CharacteristicFound, peer.Disconnected) = (connected, service, characteristic, disconnected);
        }
        _ = Connect(peer);
    }

    /// <summary>
    /// Does not go through Run, because a failure must also post disconnected. The connected
    /// callback comes from ListServices, so the owner hears of the link only together with its
    /// services.
    /// </summary>
    async Task Connect(Peer peer)
    {
        try
        {
            DBusConnection connection = Connection();
            await Call(connection, peer.Path, DeviceInterface, "Connect").ConfigureAwait(false);
            // Services resolved earlier may bring no further signal, so the property is asked as
            // well. When this and the signal both lead to ListServices, Linked lets only the first
            // one report.
            VariantValue resolved = await DBusProperties.Get(connection, Service, peer.Path, DeviceInterface, "ServicesResolved").ConfigureAwait(false);
            // Otherwise the services follow when BlueZ says they are resolved.
            if (resolved.GetBool()) await ListServices(connection, peer).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException)
        {
            // The reason is queued before the disconnected callback. Connection() is called inside
            // the try, so a missing connection ends here too.
            Fail("Connect " + peer.Address + ": " + Reason(e));
            if (peer.Disconnected is { } disconnected) _callbacks.Post(() => disconnected(peer.Address));
        }
    }

    async Task ListServices(DBusConnection connection, Peer peer)
    {
        // Fetched before the lock is taken, since it waits on the bus. The answer holds BlueZ's
        // objects for all devices, hence the filter by path.
        var objects = await DBusProperties.GetManagedObjects(connection, Service, "/").ConfigureAwait(false);
        // The slash limits the match to objects below this device and leaves out the device
        // itself.
        string prefix = peer.Path + "/";
        var services = objects.Where(o => o.Key.StartsWith(prefix, StringComparison.Ordinal) && o.Value.ContainsKey(BlueZGattApplication.ServiceInterface))
            .OrderBy(o => o.Key, StringComparer.Ordinal).ToList();
        lock (_gate)
        {
            // The reply to Connect and the signal can both arrive here; the later one finds the
            // peer linked and leaves.
            if (peer.Linked) return;
            peer.Linked = true;
            string address = peer.Address;
            // The callbacks are posted under the lock, so an Ended on another thread cannot slip
            // its disconnected in between. Each service is followed by its own characteristics, in
            // path order.
            if (peer.Connected is { } connected) _callbacks.Post(() => connected(address));
            foreach (var (servicePath, serviceInterfaces) in services)
            {
                string serviceUuid = serviceInterfaces[BlueZGattApplication.ServiceInterface]["UUID"].GetString();
                if (peer.ServiceFound is { } found) _callbacks.Post(() => found(address, serviceUuid));
                // Takes in whatever lies below the service, at any depth. A descriptor at
                // service0010/char0011/desc0013 matches the prefix too and is passed over by the
                // interface check below.
                foreach (var (path, interfaces) in objects.Where(o => o.Key.StartsWith(servicePath + "/", StringComparison.Ordinal)).OrderBy(o => o.Key, StringComparer.Ordinal))
                {
                    if (!interfaces.TryGetValue(BlueZGattApplication.CharacteristicInterface, out var properties)) continue;
                    string uuid = properties["UUID"].GetString();
                    // Read in both directions later: CharacteristicPath goes from UUIDs to the
                    // path, OnChanged from the path to the UUID.
                    peer.Characteristics[path] = (serviceUuid, uuid);
                    if (peer.CharacteristicFound is { } characteristic) _callbacks.Post(() => characteristic(address, serviceUuid, uuid));
                }
            }
        }
    }

    public void DisconnectPeripheral(string address, Action<string>? done)
    {
        // Worked out from the address alone, so no peer is needed. The peer is removed later, when
        // BlueZ signals that the device is no longer connected.
        string path = PathOf(address);
        Run("Disconnect", async connection =>
        {
            await Call(connection, path, DeviceInterface, "Disconnect").ConfigureAwait(false);
            if (done is not null) _callbacks.Post(() => done(address));
        });
    }

    public void RequestMtu(string address, int mtu, Action<string, int> answered) => Run("RequestMtu", async connection =>
    {
        string? characteristic;
        // BlueZ tells the MTU as a property of a characteristic, so any one of the peer's will do.
        // An unknown peer, or one not yet listed, gives null and the default stands.
        lock (_gate) characteristic = _peers.TryGetValue(address, out Peer? peer) ? peer.Characteristics.Keys.FirstOrDefault() : null;
        int inForce = BleAir.DefaultMtu;
        if (characteristic is not null)
        {
            try
            {
                inForce = (await DBusProperties.Get(connection, Service, characteristic, BlueZGattApplication.CharacteristicInterface, "MTU").ConfigureAwait(false)).GetUInt16();
            }
            catch (DBusErrorReplyException)
            {
                // A BlueZ too old to tell: the default is safe.
            }
        }
        // The answer never exceeds the request: asking 517 with 247 in force gives 247, asking 100
        // gives 100.
        _callbacks.Post(() => answered(address, Math.Min(mtu, inForce)));
    });

    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, int length,
        bool withResponse, Action<string>? written)
    {
        // Copied before the task starts, so the caller may reuse its buffer. A length outside the
        // array throws here, to the caller, and not through the error callback.
        byte[] value = data[..length];
        Run("WriteCharacteristic", async connection =>
        {
            // Throws KeyNotFoundException for an unknown characteristic, which RunAsync reports as
            // an error; written is then not called.
            string path = CharacteristicPath(address, service, characteristic);
            await connection.CallMethodAsync(WriteValue(connection, path, value, withResponse)).ConfigureAwait(false);
            if (written is not null) _callbacks.Post(() => written(characteristic));
        });
    }

    public void SubscribeCharacteristicWithDeviceAddress(string address, string service, string characteristic,
        Action<string, string>? subscribed, Action<string, string, byte[]> data) => Run("Subscribe", async connection =>
    {
        string path = CharacteristicPath(address, service, characteristic);
        // Stored before StartNotify, so that a value arriving ahead of the reply finds its
        // handler. The path as key keeps apart equal UUIDs in different services, and subscribing
        // again replaces the handler.
        lock (_gate) _peers[address].Subscriptions[path] = data;
        await Call(connection, path, BlueZGattApplication.CharacteristicInterface, "StartNotify").ConfigureAwait(false);
        if (subscribed is not null) _callbacks.Post(() => subscribed(address, characteristic));
    });

    public void PeripheralName(string name)
    {
        // Before Initialize has finished there is no application and the name is dropped. The
        // calls that build services below depend on ready in the same way.
        if (Application() is { } application) application.LocalName = name;
    }

    public void RemoveServices() => Application()?.RemoveServices();

    public void RemoveCharacteristics() => Application()?.RemoveCharacteristics();

    public void CreateCharacteristic(string uuid, int properties, int permissions, byte[]? data, int length,
        Action<string, byte[]>? written) => Application()?.AddCharacteristic(uuid, properties, written);

    public void CreateService(string uuid, bool primary, Action<string>? created)
    {
        Application()?.AddService(uuid, primary);
        // Posted without a trip to the bus: the service so far exists only in the application, and
        // BlueZ learns of it when StartAdvertising registers that.
        if (created is not null) _callbacks.Post(() => created(uuid));
    }

    public void StartAdvertising(Action? started, bool connectable, bool includeName, int manufacturerId, byte[]? manufacturerData) =>
        Run("StartAdvertising", async connection =>
        {
            // Anything registered earlier goes first, because BlueZ refuses a path that is already
            // registered. Registering afresh also shows it services added since.
            await Unregister(connection).ConfigureAwait(false);
            await Register(connection, GattManagerInterface, "RegisterApplication", BlueZGattApplication.Root).ConfigureAwait(false);
            // Set between the two registrations: if the advertisement is refused, the application
            // is still known to be registered and the next Unregister removes it.
            lock (_gate) _registered = true;
            await Register(connection, AdvertisingManagerInterface, "RegisterAdvertisement", BlueZGattApplication.AdvertisementPath).ConfigureAwait(false);
            if (started is not null) _callbacks.Post(started);
        });

    /// <summary>
    /// Withdraws the GATT application along with the advertisement, so the services leave BlueZ
    /// too. With nothing registered, stopped is still posted.
    /// </summary>
    public void StopAdvertising(Action? stopped) => Run("StopAdvertising", async connection =>
    {
        await Unregister(connection).ConfigureAwait(false);
        if (stopped is not null) _callbacks.Post(stopped);
    });

    /// <summary>
    /// Without an application nothing happens, and the slice is not even taken.
    /// </summary>
    public void UpdateCharacteristicValue(string uuid, byte[] data, int length) => Application()?.Notify(uuid, data[..length]);

    public void Log(string text) => DeviceLog.Write("ble " + text);

    public void Dispose()
    {
        lock (_gate)
        {
            // The watches go before the connection they belong to. Afterwards Connection() throws
            // again, so a later call ends in the error callback; a second Dispose finds nothing
            // left to do.
            foreach (IDisposable watch in _watches) watch.Dispose();
            _watches.Clear();
            _connection?.Dispose();
            _connection = null;
            _application = null;
        }
    }

    // Signals, on the bus's threads.

    void OnAdded(string path, Dictionary<string, Dictionary<string, VariantValue>> interfaces)
    {
        // The slash keeps adapters apart: /org/bluez/hci1/ does not match a device below
        // /org/bluez/hci10.
        if (!path.StartsWith(_adapter + "/", StringComparison.Ordinal) || !interfaces.TryGetValue(DeviceInterface, out var device)) return;
        // A device that has no name yet is not reported here; OnChanged picks it up when a name or
        // signal strength arrives.
        if (device.TryGetValue("Address", out VariantValue address) && device.TryGetValue("Name", out VariantValue name))
            Report(address.GetString(), name.GetString());
    }

    /// <summary>
    /// Handles two kinds of object: a device, whose changes mean resolved services, a lost link or
    /// a heard advertisement, and a characteristic, whose new Value is a notification. One signal
    /// may carry several device changes, so these are tested one after another.
    /// </summary>
    void OnChanged(string path, string @interface, Dictionary<string, VariantValue> changed)
    {
        if (@interface == DeviceInterface)
        {
            string address = AddressOf(path);
            if (changed.TryGetValue("ServicesResolved", out VariantValue resolved) && resolved.GetBool())
            {
                Peer? peer;
                lock (_gate) peer = _peers.GetValueOrDefault(address);
                // Only devices that ConnectToPeripheral has made a peer are listed; resolved
                // services of others are ignored.
                if (peer is not null && Connection() is { } connection) _ = Quietly(ListServices(connection, peer));
            }
            if (changed.TryGetValue("Connected", out VariantValue connected) && !connected.GetBool()) Ended(address);
            // An advertisement was heard: a device already known to BlueZ is in range.
            if (changed.ContainsKey("RSSI") || changed.ContainsKey("Name")) _ = ReportKnown(path, address);
        }
        else if (@interface == BlueZGattApplication.CharacteristicInterface && changed.TryGetValue("Value", out VariantValue value))
        {
            // Cuts the characteristic's path back to its device: dev_AA_BB/service0010/char0011
            // becomes dev_AA_BB, which AddressOf turns into AA:BB.
            string address = AddressOf(path[..path.LastIndexOf("/service", StringComparison.Ordinal)]);
            Action<string, string, byte[]>? data = null;
            string uuid = "";
            lock (_gate)
            {
                // Once Ended has removed the peer, data stays null and a late value is dropped.
                // The inner lookup holds because subscription paths are taken from
                // Characteristics.
                if (_peers.TryGetValue(address, out Peer? peer) && peer.Subscriptions.TryGetValue(path, out data)) uuid = peer.Characteristics[path].Characteristic;
            }
            byte[] bytes = value.GetArray<byte>();
            if (data is not null) _callbacks.Post(() => data(address, uuid, bytes));
        }
    }

    /// <summary>
    /// For devices whose object existed before the scan, so that no InterfacesAdded came. Signal
    /// strength changes often, so the early check spares a bus call for an address already told;
    /// Report makes the final decision.
    /// </summary>
    async Task ReportKnown(string path, string address)
    {
        lock (_gate)
        {
            if (_discovered is null || _reported.Contains(address)) return;
        }
        try
        {
            VariantValue name = await DBusProperties.Get(Connection(), Service, path, DeviceInterface, "Name").ConfigureAwait(false);
            Report(address, name.GetString());
        }
        catch (Exception e) when (e is DBusExceptionBase or InvalidOperationException)
        {
            // A device without a name cannot be ours.
        }
    }

    void Report(string address, string name)
    {
        Action<string, string>? discovered;
        lock (_gate)
        {
            discovered = _discovered;
            // Test and entry are one step under the lock, so of two signals for the same address
            // only one reports it. Without a scan the address is not entered, which leaves it free
            // for the next one.
            if (discovered is null || !_reported.Add(address)) return;
        }
        _callbacks.Post(() => discovered(address, name));
    }

    /// <summary>
    /// The peer goes with its characteristics and subscriptions, so after reconnecting the caller
    /// has to subscribe again.
    /// </summary>
    void Ended(string address)
    {
        Action<string>? disconnected = null;
        lock (_gate)
        {
            // A peer that was never reported as connected is removed in silence here; a failed
            // attempt posts its own disconnected in Connect.
            if (_peers.Remove(address, out Peer? peer) && peer.Linked) disconnected = peer.Disconnected;
            // Heard again after the link has gone, it is reported anew.
            _reported.Remove(address);
        }
        if (disconnected is not null) _callbacks.Post(() => disconnected(address));
    }

    // Helpers.

    void Run(string what, Func<DBusConnection, Task> work) => _ = RunAsync(what, work);

    /// <summary>
    /// The connection is fetched inside the try, so a call made too early is reported like a
    /// refused one. On failure only the error callback runs, prefixed with the name in what; the
    /// call's own callback does not come.
    /// </summary>
    async Task RunAsync(string what, Func<DBusConnection, Task> work)
    {
        try
        {
            await work(Connection()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException or KeyNotFoundException)
        {
            Fail(what + ": " + Reason(e));
        }
    }

    /// <summary>
    /// Both registrations take an object path and a dictionary of options, which is left empty
    /// here.
    /// </summary>
    Task Register(DBusConnection connection, string @interface, string member, string path)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: _adapter, @interface: @interface, signature: "oa{sv}", member: member);
        writer.WriteObjectPath(path);
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        // The message is created and passed on before the writer is disposed, so the task can be
        // returned without awaiting it.
        return connection.CallMethodAsync(writer.CreateMessage());
    }

    async Task Unregister(DBusConnection connection)
    {
        lock (_gate)
        {
            // Tested and cleared under one lock, so of two overlapping calls only one goes on to
            // the bus.
            if (!_registered) return;
            _registered = false;
        }
        // The reverse of the order in which they were registered. Each is quiet on its own, so an
        // advertisement that was never accepted does not keep the application registered.
        await Quietly(Unregister(connection, AdvertisingManagerInterface, "UnregisterAdvertisement", BlueZGattApplication.AdvertisementPath)).ConfigureAwait(false);
        await Quietly(Unregister(connection, GattManagerInterface, "UnregisterApplication", BlueZGattApplication.Root)).ConfigureAwait(false);
    }

    /// <summary>
    /// Unlike registering, this takes the path alone, hence the shorter signature.
    /// </summary>
    Task Unregister(DBusConnection connection, string @interface, string member, string path)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: _adapter, @interface: @interface, signature: "o", member: member);
        writer.WriteObjectPath(path);
        return connection.CallMethodAsync(writer.CreateMessage());
    }

    MessageBuffer SetDiscoveryFilter(DBusConnection connection, Dictionary<string, VariantValue> filter)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: _adapter, @interface: AdapterInterface, signature: "a{sv}", member: "SetDiscoveryFilter");
        writer.WriteDictionary(filter);
        return writer.CreateMessage();
    }

    /// <summary>
    /// The signature is the bytes followed by options. The type option picks the kind of GATT
    /// write: request is confirmed by the device, command is not.
    /// </summary>
    static MessageBuffer WriteValue(DBusConnection connection, string path, byte[] value, bool withResponse)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: path, @interface: BlueZGattApplication.CharacteristicInterface,
            signature: "aya{sv}", member: "WriteValue");
        writer.WriteArray(value);
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["type"] = VariantValue.String(withResponse ? "request" : "command") });
        return writer.CreateMessage();
    }

    /// <summary>
    /// For methods without arguments, such as Connect or StopDiscovery, so no signature is given.
    /// </summary>
    static Task Call(DBusConnection connection, string path, string @interface, string member)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: path, @interface: @interface, member: member);
        return connection.CallMethodAsync(writer.CreateMessage());
    }

    // Clean-up calls whose refusal changes nothing (discovery that was not running, a device already gone).
    static async Task Quietly(Task call)
    {
        // Swallows only an error sent as a reply; a broken connection still throws to the caller.
        try
        {
            await call.ConfigureAwait(false);
        }
        catch (DBusErrorReplyException)
        {
        }
    }

    DBusConnection Connection()
    {
        // The type thrown matters: Connect, ReportKnown and RunAsync each catch
        // InvalidOperationException.
        lock (_gate) return _connection ?? throw new InvalidOperationException("not initialised");
    }

    BlueZGattApplication? Application()
    {
        lock (_gate) return _application;
    }

    /// <summary>
    /// Callers hold _gate, since this may add to _peers.
    /// </summary>
    Peer PeerOf(string address)
    {
        if (!_peers.TryGetValue(address, out Peer? peer)) _peers[address] = peer = new Peer(address, PathOf(address));
        return peer;
    }

    /// <summary>
    /// Searches what ListServices has recorded, so it finds nothing until the services are known.
    /// UUIDs match in any letter case, but the address must be spelled as it was when connecting.
    /// </summary>
    string CharacteristicPath(string address, string service, string characteristic)
    {
        lock (_gate)
        {
            if (_peers.TryGetValue(address, out Peer? peer))
            {
                foreach (var (path, (s, c)) in peer.Characteristics)
                    if (string.Equals(s, service, StringComparison.OrdinalIgnoreCase) && string.Equals(c, characteristic, StringComparison.OrdinalIgnoreCase))
                        return path;
            }
        }
        throw new KeyNotFoundException(address + " has no characteristic " + characteristic);
    }

    /// <summary>
    /// With hci0, AA:BB:CC:DD:EE:01 becomes /org/bluez/hci0/dev_AA_BB_CC_DD_EE_01, the way BlueZ
    /// names its device objects.
    /// </summary>
    string PathOf(string address) => _adapter + "/dev_" + address.Replace(':', '_');

    /// <summary>
    /// The inverse of PathOf; 5 is the length of "/dev_". It takes everything after that, so a
    /// longer path has to be cut to the device first.
    /// </summary>
    static string AddressOf(string devicePath) => devicePath[(devicePath.LastIndexOf("/dev_", StringComparison.Ordinal) + 5)..].Replace('_', ':');

    /// <summary>
    /// Called from tasks, so it posts; before Initialize has stored a handler the text is dropped.
    /// </summary>
    void Fail(string text)
    {
        if (_error is { } error) _callbacks.Post(() => error(text));
    }

    /// <summary>
    /// An error reply carries a D-Bus error name besides its message, and the name tells what kind
    /// of refusal it was.
    /// </summary>
    static string Reason(Exception e) => e is DBusErrorReplyException reply ? reply.ErrorName + " " + reply.ErrorMessage : e.Message;
}
