/*
 * Simulates a Bluetooth radio in memory, so that radios sharing one air can find, link to and
 * write to each other. As a peripheral it gathers characteristics, moves them into services and
 * advertises; as a central it scans, links to an advertising radio and works on that radio's
 * services directly. Radios and links are kept by the air, whose Gate guards them together with
 * this radio's own fields. Outcomes go through Post, labelled with the plug-in call that supplied
 * the delegate. DeInitialize empties the radio but leaves it usable, while Dispose takes it off
 * the air for good.
 */
using Qelo.Platform.Engine;

namespace Qelo.Platform.Devices;

/// <summary>
/// A Bluetooth plug-in on a <see cref="BleAir"/>: one radio with its own address, in either role.
/// Every call takes the air's lock; every callback is posted to the radio's queue.
/// </summary>
public sealed class BleAirRadio : IBlePlugin
{
    /// <summary>
    /// With a null Written, a central's write still succeeds but is told to nobody on this side.
    /// </summary>
    sealed record Characteristic(string Uuid, Action<string, byte[]>? Written);

    sealed record Service(string Uuid, List<Characteristic> Characteristics);

    readonly BleAir _air;
    readonly BleCallbackQueue _callbacks;
    /// <summary>
    /// Characteristics created but not yet in a service; the next CreateService takes them all.
    /// </summary>
    readonly List<Characteristic> _unplaced = [];
    readonly List<Service> _services = [];
    Action<string>? _error;
    /// <summary>
    /// Not null exactly while the radio is scanning.
    /// </summary>
    Action<string, string>? _discovered;
    string[]? _scanFilter;
    bool _advertising;
    string _name = "";
    /// <summary>
    /// Once set, Post drops whatever is meant for this radio.
    /// </summary>
    bool _gone;

    internal BleAirRadio(BleAir air, BleCallbackQueue callbacks, string address)
    {
        _air = air;
        _callbacks = callbacks;
        Address = address;
    }

    public string Address { get; }

    public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error)
    {
        lock (_air.Gate)
        {
            _error = error;
            Post("Initialize", ready);
        }
    }

    public void DeInitialize(Action done)
    {
        lock (_air.Gate)
        {
            // Comes before done is posted, so callbacks caused by ending the links are queued
            // ahead of it.
            GoQuiet();
            Post("DeInitialize", done);
        }
    }

    public void ScanForPeripheralsWithServices(string[]? serviceUuids, Action<string, string> discovered, int recordType)
    {
        lock (_air.Gate)
        {
            _discovered = discovered;
            _scanFilter = serviceUuids;
            // Reports radios that advertise already; those that start later come through
            // StartAdvertising. Nothing remembers who was reported, so a new scan reports them
            // again.
            foreach (BleAirRadio radio in _air.Radios) Rediscover(radio);
        }
    }

    public void StopScan()
    {
        lock (_air.Gate) _discovered = null;
    }

    public void ConnectToPeripheral(string address, Action<string> connected, Action<string, string> service,
        Action<string, string, string> characteristic, Action<string> disconnected)
    {
        lock (_air.Gate)
        {
            // A second connect to a linked address adds no link and posts no callback.
            if (LinkTo(address) is not null) return;
            BleAirRadio? peripheral = _air.Radios.Find(r => r.Address == address && r._advertising);
            if (peripheral is null)
            {
                // Nothing answers at that address: the attempt ends as a lost link does.
                Post("ConnectToPeripheral", () => disconnected(address));
                return;
            }
            // The callbacks follow the tree: with service A holding a1 and a2, and B holding b1,
            // the order is connected, A, a1, a2, B, b1. Services created after this moment are not
            // announced on the link.
            _air.Links.Add(new BleAirLink(this, peripheral, disconnected));
            Post("ConnectToPeripheral", () => connected(address));
            foreach (Service s in peripheral._services)
            {
                Post("ConnectToPeripheral", () => service(address, s.Uuid));
                foreach (Characteristic c in s.Characteristics)
                    Post("ConnectToPeripheral", () => characteristic(address, s.Uuid, c.Uuid));
            }
        }
    }

    public void DisconnectPeripheral(string address, Action<string>? done)
    {
        lock (_air.Gate)
        {
            // An address without a link is no error; done is posted either way.
            if (LinkTo(address) is { } link) _air.End(link);
            if (done is not null) Post("DisconnectPeripheral", () => done(address));
        }
    }

    public void RequestMtu(string address, int mtu, Action<string, int> answered)
    {
        lock (_air.Gate)
        {
            if (LinkTo(address) is not { } link)
            {
                Fail("RequestMtu: no link to " + address);
                return;
            }
            // A request outside the range is answered with the nearer bound instead of being
            // refused.
            link.Mtu = Math.Clamp(mtu, BleAir.DefaultMtu, _air.LargestNegotiatedMtu);
            // Copied, so the callback tells this request's result even when another changes
            // link.Mtu before it runs.
            int negotiated = link.Mtu;
            Post("RequestMtu", () => answered(address, negotiated));
        }
    }

    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, int length,
        bool withResponse, Action<string>? written)
    {
        lock (_air.Gate)
        {
            if (LinkTo(address) is not { } link)
            {
                Fail("WriteCharacteristic: no link to " + address);
                return;
            }
            if (link.Peripheral.Find(service, characteristic) is not { } target)
            {
                Fail("WriteCharacteristic: " + address + " has no characteristic " + characteristic);
                return;
            }
            // Checked before the slice, which would throw on such a length: 10 bytes asked of an
            // 8-byte array end in the error callback, and written is not called.
            if (length > BleAir.LargestValue || length > data.Length || length < 0)
            {
                Fail("WriteCharacteristic: refused " + length + " bytes (at most " + BleAir.LargestValue + ")");
                return;
            }
            // A copy, because the caller may reuse its buffer before the peripheral's callback
            // runs.
            byte[] value = data[..length];
            // Goes to the peripheral's queue with its own spelling of the UUID, while the central
            // gets back the spelling it passed in.
            if (target.Written is { } delivered) link.Peripheral.Post("CreateCharacteristic", () => delivered(target.Uuid, value));
            if (written is not null) Post("WriteCharacteristic", () => written(characteristic));
        }
    }

    public void SubscribeCharacteristicWithDeviceAddress(string address, string service, string characteristic,
        Action<string, string>? subscribed, Action<string, string, byte[]> data)
    {
        lock (_air.Gate)
        {
            if (LinkTo(address) is not { } link || link.Peripheral.Find(service, characteristic) is null)
            {
                Fail("Subscribe: no characteristic " + characteristic + " at " + address);
                return;
            }
            // Keyed by the characteristic alone, without its service; subscribing again replaces
            // the handler.
            link.Subscriptions[characteristic] = data;
            if (subscribed is not null) Post("SubscribeCharacteristicWithDeviceAddress", () => subscribed(address, characteristic));
        }
    }

    public void PeripheralName(string name)
    {
        lock (_air.Gate) _name = name;
    }

    public void RemoveServices()
    {
        lock (_air.Gate) _services.Clear();
    }

    public void RemoveCharacteristics()
    {
        lock (_air.Gate) _unplaced.Clear();
    }

    public void CreateCharacteristic(string uuid, int properties, int permissions, byte[]? data, int length,
        Action<string, byte[]>? written)
    {
        lock (_air.Gate) _unplaced.Add(new Characteristic(uuid, written));
    }

    public void CreateService(string uuid, bool primary, Action<string>? created)
    {
        lock (_air.Gate)
        {
            // The spread copies the list, so clearing _unplaced on the next line does not empty
            // the new service.
            _services.Add(new Service(uuid, [.. _unplaced]));
            _unplaced.Clear();
            if (created is not null) Post("CreateService", () => created(uuid));
        }
    }

    public void StartAdvertising(Action? started, bool connectable, bool includeName, int manufacturerId, byte[]? manufacturerData)
    {
        lock (_air.Gate)
        {
            // Must be set before the loop, since Rediscover passes over a peripheral that is not
            // advertising. Name and services should be in place by now, because they are read
            // there.
            _advertising = true;
            if (started is not null) Post("StartAdvertising", started);
            foreach (BleAirRadio radio in _air.Radios) radio.Rediscover(this);
        }
    }

    public void StopAdvertising(Action? stopped)
    {
        lock (_air.Gate)
        {
            // Only new scans and connects are affected; existing links stay.
            _advertising = false;
            if (stopped is not null) Post("StopAdvertising", stopped);
        }
    }

    public void UpdateCharacteristicValue(string uuid, byte[] data, int length)
    {
        lock (_air.Gate)
        {
            foreach (BleAirLink link in _air.Links)
            {
                if (link.Peripheral != this || !link.Subscriptions.TryGetValue(uuid, out var deliver)) continue;
                // Cuts the value to what the link's MTU carries: 50 bytes with room for 20 deliver
                // the first 20. The clamp keeps the range valid, so a negative length sends an
                // empty value.
                byte[] value = data[..Math.Clamp(Math.Min(length, link.Mtu - BleAir.AttHeader), 0, data.Length)];
                link.Central.Post("UpdateCharacteristicValue", () => deliver(Address, uuid, value));
            }
        }
    }

    public void Log(string text) => DeviceLog.Write("ble " + text);

    /// <summary>Leaves the air: every link ends, nothing more is heard from or of this radio.</summary>
    public void Dispose()
    {
        lock (_air.Gate)
        {
            if (_gone) return;
            // Before _gone is set, so that callbacks from ending the links can still be posted to
            // this radio.
            GoQuiet();
            _gone = true;
            _air.Radios.Remove(this);
        }
    }

    // Under the gate: told of the peripheral when it scans and the peripheral advertises.
    internal void Rediscover(BleAirRadio peripheral)
    {
        if (_discovered is not { } discovered || peripheral == this || !peripheral._advertising || _gone) return;
        // One shared service is enough. A null filter lets every peripheral through, an empty one
        // none.
        if (_scanFilter is { } filter && !peripheral._services.Exists(s => filter.Contains(s.Uuid, StringComparer.OrdinalIgnoreCase))) return;
        string address = peripheral.Address;
        string name = peripheral._name;
        Post("ScanForPeripheralsWithServices", () => discovered(address, name));
    }

    /// <summary>
    /// Other radios call this too, to deliver writes and notifications to this one's queue.
    /// </summary>
    internal void Post(string name, Action callback)
    {
        if (!_gone) _air.Post(_callbacks, name, callback);
    }

    void GoQuiet()
    {
        _discovered = null;
        _advertising = false;
        // ToList takes the matches first, so End can change _air.Links during the loop.
        foreach (BleAirLink link in _air.Links.Where(l => l.Central == this || l.Peripheral == this).ToList()) _air.End(link);
        _services.Clear();
        _unplaced.Clear();
    }

    void Fail(string text)
    {
        // Labelled Initialize because the error delegate was given there; without one the text is
        // dropped.
        if (_error is { } error) Post("Initialize", () => error(text));
    }

    /// <summary>
    /// Finds only links this radio opened as central. Callers hold the gate.
    /// </summary>
    BleAirLink? LinkTo(string address) => _air.Links.Find(l => l.Central == this && l.Peripheral.Address == address);

    /// <summary>
    /// Searches only the first service with a matching UUID and gives null when either part is
    /// missing.
    /// </summary>
    Characteristic? Find(string service, string characteristic) =>
        _services.Find(s => string.Equals(s.Uuid, service, StringComparison.OrdinalIgnoreCase))?
            .Characteristics.Find(c => string.Equals(c.Uuid, characteristic, StringComparison.OrdinalIgnoreCase));
}
