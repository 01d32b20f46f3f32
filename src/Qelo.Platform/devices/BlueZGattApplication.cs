/*
 * Serves a tree of GATT objects and one advertisement to BlueZ over D-Bus. Characteristics are
 * declared first and wait in a list; adding a service then claims the waiting ones and gives them
 * their paths. HandleMethodAsync receives the calls for the root and the paths below it, picks a
 * reply by interface and member, and looks the object up by path. Writes from a central leave
 * through the posted callback, and values go the other way through Notify once StartNotify has
 * marked the characteristic. The lists are shared between the declaring side and the bus's
 * threads, so both reach them under one lock.
 */
using Tmds.DBus.Protocol;

namespace Qelo.Platform.Devices;

/// <summary>
/// The peripheral role's objects on the bus, as BlueZ reads them: one GATT application (its
/// services and characteristics under one root, listed by GetManagedObjects) and one
/// advertisement. BlueZ calls in on the bus's threads: writes go to the characteristic's written
/// callback, and a central's StartNotify lets value updates go out as PropertiesChanged signals.
/// </summary>
internal sealed class BlueZGattApplication : IPathMethodHandler
{
    public const string Root = "/org/qelo/ble";
    public const string AdvertisementPath = Root + "/advertisement0";
    public const string ServiceInterface = "org.bluez.GattService1";
    public const string CharacteristicInterface = "org.bluez.GattCharacteristic1";
    public const string AdvertisementInterface = "org.bluez.LEAdvertisement1";

    sealed record Characteristic(string Uuid, string Path, string ServicePath, string[] Flags, Action<string, byte[]>? Written)
    {
        /// <summary>
        /// Starts false, so a characteristic declared again after RemoveServices sends nothing
        /// until a new StartNotify. Read and set under _gate.
        /// </summary>
        public bool Notifying { get; set; }
    }

    sealed record Service(string Uuid, string Path, bool Primary);

    /// <summary>
    /// Guards the three lists and each characteristic's Notifying flag. Replies, signals and
    /// callbacks are started after it is released.
    /// </summary>
    readonly object _gate = new();
    /// <summary>
    /// Characteristics that have no service yet, and so no path. They can't be found by a bus call
    /// until AddService moves them to _characteristics.
    /// </summary>
    readonly List<(string Uuid, string[] Flags, Action<string, byte[]>? Written)> _unplaced = [];
    readonly List<Service> _services = [];
    readonly List<Characteristic> _characteristics = [];
    readonly DBusConnection _connection;
    readonly Action<Action> _post;

    /// <param name="post">how a written callback reaches the plug-in's callback queue</param>
    public BlueZGattApplication(DBusConnection connection, Action<Action> post)
    {
        _connection = connection;
        _post = post;
    }

    public string Path => Root;

    /// <summary>
    /// Service and characteristic paths lie below Root, so their calls arrive at this one handler,
    /// which tells the objects apart by the request's path.
    /// </summary>
    public bool HandlesChildPaths => true;

    /// <summary>The name the advertisement carries.</summary>
    public string LocalName { get; set; } = "";

    /// <summary>The MTU BlueZ gave with the last write; a notification carries at most this less 3 bytes.</summary>
    public int Mtu { get; private set; } = BleAir.DefaultMtu;

    public void AddCharacteristic(string uuid, int properties, Action<string, byte[]>? written)
    {
        // Turns the property bits into the flag names BlueZ reads; other bits are ignored. For
        // example 0x12 gives "read" and "notify", and 0x0C gives "write-without-response" and
        // "write".
        var flags = new List<string>();
        if ((properties & 0x02) != 0) flags.Add("read");
        if ((properties & 0x04) != 0) flags.Add("write-without-response");
        if ((properties & 0x08) != 0) flags.Add("write");
        if ((properties & 0x10) != 0) flags.Add("notify");
        lock (_gate) _unplaced.Add((uuid, [.. flags], written));
    }

    /// <summary>
    /// Call this after AddCharacteristic for the service's own characteristics, since it takes all
    /// that are waiting. The characteristic number runs on across services: two characteristics
    /// then a service give /service0/char0 and /service0/char1, and one more with a second service
    /// gives /service1/char2.
    /// </summary>
    public void AddService(string uuid, bool primary)
    {
        lock (_gate)
        {
            string path = Root + "/service" + _services.Count;
            _services.Add(new Service(uuid, path, primary));
            foreach (var (characteristic, flags, written) in _unplaced)
                _characteristics.Add(new Characteristic(characteristic, path + "/char" + _characteristics.Count, path, flags, written));
            _unplaced.Clear();
        }
    }

    /// <summary>
    /// Empties both placed lists, so numbering starts again at service0 and char0. Characteristics
    /// still waiting for a service are kept.
    /// </summary>
    public void RemoveServices()
    {
        lock (_gate)
        {
            _services.Clear();
            _characteristics.Clear();
        }
    }

    /// <summary>
    /// Drops only the characteristics still waiting; those already placed in a service stay until
    /// RemoveServices.
    /// </summary>
    public void RemoveCharacteristics()
    {
        lock (_gate) _unplaced.Clear();
    }

    /// <summary>Sends the value to every central that asked for notifications of the characteristic.</summary>
    public void Notify(string uuid, byte[] value)
    {
        Characteristic? target;
        // The UUID is compared without regard to case, as its spelling may differ from the one
        // declared. Without a subscribed match nothing is sent.
        lock (_gate) target = _characteristics.Find(c => string.Equals(c.Uuid, uuid, StringComparison.OrdinalIgnoreCase) && c.Notifying);
        if (target is null) return;
        // Cuts the value to what one notification holds; the rest is dropped, not sent in a second
        // signal. With an MTU of 23 and a 3-byte header, a 25-byte value goes out as its first 20
        // bytes.
        byte[] sent = value.Length > Mtu - BleAir.AttHeader ? value[..(Mtu - BleAir.AttHeader)] : value;
        _connection.TrySendMessage(DBusProperties.PropertiesChanged(_connection, target.Path, CharacteristicInterface,
            new Dictionary<string, VariantValue> { ["Value"] = VariantValue.Array(sent) }));
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        Message request = context.Request;
        string path = request.PathAsString ?? "";
        // A request that names no interface matches no case and gets the unknown-method error, as
        // does GetManagedObjects on any path but Root.
        switch (request.InterfaceAsString, request.MemberAsString)
        {
            case (DBusProperties.ObjectManager, "GetManagedObjects") when path == Root:
                ReplyObjects(context);
                break;
            case (DBusProperties.Interface, "GetAll"):
                ReplyProperties(context, request.GetBodyReader().ReadString(), path);
                break;
            case (DBusProperties.Interface, "Get"):
            {
                Reader reader = request.GetBodyReader();
                string @interface = reader.ReadString();
                string name = reader.ReadString();
                // An unknown path, interface or property name ends in the same error here, whereas
                // GetAll answers an unknown object with an empty dictionary.
                if (PropertiesOf(@interface, path) is { } properties && properties.TryGetValue(name, out VariantValue value))
                {
                    using var writer = context.CreateReplyWriter("v");
                    writer.WriteVariant(value);
                    context.Reply(writer.CreateMessage());
                }
                else
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "no property " + name);
                }
                break;
            }
            case (CharacteristicInterface, "WriteValue"):
                Write(context, path);
                break;
            case (CharacteristicInterface, "ReadValue"):
            {
                using var writer = context.CreateReplyWriter("ay");
                writer.WriteArray(Array.Empty<byte>());
                context.Reply(writer.CreateMessage());
                break;
            }
            case (CharacteristicInterface, "StartNotify"):
            case (CharacteristicInterface, "StopNotify"):
                lock (_gate)
                {
                    if (_characteristics.Find(c => c.Path == path) is { } characteristic)
                        characteristic.Notifying = request.MemberAsString == "StartNotify";
                }
                ReplyEmpty(context);
                break;
            case (AdvertisementInterface, "Release"):
                ReplyEmpty(context);
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        // Each branch has replied before this point, so the task returned is already complete.
        return default;
    }

    void Write(MethodContext context, string path)
    {
        Reader reader = context.Request.GetBodyReader();
        // The reader moves forward through the body, so the value must be read before the options
        // that follow it.
        byte[] value = reader.ReadArrayOfByte();
        Dictionary<string, VariantValue> options = reader.ReadDictionaryOfStringToVariantValue();
        // The option may be missing, in which case the last known MTU stays.
        if (options.TryGetValue("mtu", out VariantValue mtu)) Mtu = mtu.GetUInt16();
        Characteristic? target;
        lock (_gate) target = _characteristics.Find(c => c.Path == path);
        if (target is null)
        {
            context.ReplyError("org.bluez.Error.InvalidArguments", "no such characteristic");
            return;
        }
        // The callback is only posted, so the reply doesn't wait for it or carry its outcome. A
        // characteristic without a callback still acknowledges the write.
        if (target.Written is { } written) _post(() => written(target.Uuid, value));
        ReplyEmpty(context);
    }

    /// <summary>
    /// Collects the objects under the lock and writes the reply after it. The advertisement isn't
    /// listed; its properties are read by its own path.
    /// </summary>
    void ReplyObjects(MethodContext context)
    {
        var objects = new List<(string, string, Dictionary<string, VariantValue>)>();
        lock (_gate)
        {
            foreach (Service service in _services) objects.Add((service.Path, ServiceInterface, PropertiesOf(service)));
            foreach (Characteristic characteristic in _characteristics)
                objects.Add((characteristic.Path, CharacteristicInterface, PropertiesOf(characteristic)));
        }
        DBusProperties.ReplyManagedObjects(context, objects);
    }

    void ReplyProperties(MethodContext context, string @interface, string path)
    {
        using var writer = context.CreateReplyWriter("a{sv}");
        writer.WriteDictionary(PropertiesOf(@interface, path) ?? []);
        context.Reply(writer.CreateMessage());
    }

    /// <summary>
    /// Interface and path must both fit the same object, otherwise the result is null and each
    /// caller decides how to answer.
    /// </summary>
    Dictionary<string, VariantValue>? PropertiesOf(string @interface, string path)
    {
        lock (_gate)
        {
            if (@interface == AdvertisementInterface && path == AdvertisementPath) return Advertisement();
            if (@interface == ServiceInterface && _services.Find(s => s.Path == path) is { } service) return PropertiesOf(service);
            if (@interface == CharacteristicInterface && _characteristics.Find(c => c.Path == path) is { } characteristic)
                return PropertiesOf(characteristic);
            return null;
        }
    }

    /// <summary>
    /// Walks _services, so the caller must hold _gate. It is built anew for each request, so a
    /// changed LocalName shows at the next read.
    /// </summary>
    Dictionary<string, VariantValue> Advertisement() => new()
    {
        ["Type"] = VariantValue.String("peripheral"),
        ["ServiceUUIDs"] = VariantValue.Array(_services.Select(s => s.Uuid).ToArray()),
        ["LocalName"] = VariantValue.String(LocalName),
    };

    static Dictionary<string, VariantValue> PropertiesOf(Service service) => new()
    {
        ["UUID"] = VariantValue.String(service.Uuid),
        ["Primary"] = VariantValue.Bool(service.Primary),
    };

    /// <summary>
    /// "Service" must be the exact path under which the service is listed, because that ties the
    /// two objects together. The value isn't among these properties; it travels only in Notify's
    /// signals.
    /// </summary>
    static Dictionary<string, VariantValue> PropertiesOf(Characteristic characteristic) => new()
    {
        ["UUID"] = VariantValue.String(characteristic.Uuid),
        ["Service"] = VariantValue.ObjectPath(characteristic.ServicePath),
        ["Flags"] = VariantValue.Array(characteristic.Flags),
    };

    static void ReplyEmpty(MethodContext context)
    {
        // A null signature makes a reply without a body, which still tells the caller that the
        // call succeeded.
        using var writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
    }
}
