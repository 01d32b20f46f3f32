/*
 * Runs the plug-in over a real D-Bus connection to a fake BlueZ that lives on a bus private to the
 * test. Ready serves the fake and then initialises the plug-in, after which a test calls the
 * plug-in, pumps its callback queue with StepUntil and checks both the callbacks and what the fake
 * recorded. One test leaves out the fake to see the failure, and another puts the link layer on
 * top, which StepUntil then steps as well.
 */
using System.Diagnostics;
using Mesh;
using Qelo.Platform.Devices;
using Qelo.Tests.Platform;

namespace Qelo.Tests.Devices;

/// <summary>The BlueZ plug-in against a BlueZ of the test's own on a private bus, both roles and the link layer on top.</summary>
public sealed class BleBlueZTests : IDisposable
{
    const string Glasses = "C0:FF:EE:00:00:01";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    readonly PrivateBus _bus = new();
    readonly BleFakeBlueZ _bluez = new();
    readonly List<string> _errors = [];
    readonly BleCallbackQueue _callbacks;
    readonly BlueZBlePlugin _plugin;

    public BleBlueZTests()
    {
        // The queue holds callbacks back until StepUntil drains it, so the handlers in these tests
        // run on the thread that is waiting.
        _callbacks = new BleCallbackQueue(Error);
        _plugin = new BlueZBlePlugin(_bus.Address, "hci0", _callbacks);
        // The device is listed before discovery starts, since the fake announces the devices it
        // has at that moment. Its order of characteristics fixes the paths: index 0 is the sample
        // one and index 1 the command one.
        _bluez.Devices.Add(new BleFakeBlueZ.Device(Glasses, "qelo:abc123", Networking.ServiceUUID,
            [Networking.SampleCharacteristicUUID, Networking.CommandCharacteristicUUID]));
    }

    public void Dispose()
    {
        // The plug-in goes first, while the bus and the fake it talks to are still there, and the
        // bus goes last because both hold connections to it.
        _plugin.Dispose();
        _bluez.Dispose();
        _bus.Dispose();
    }

    void Error(string text)
    {
        lock (_errors) _errors.Add(text);
    }

    /// <summary>Drains the callbacks, stepping the link layer when there is one, until done; the bus's own latency is what it waits for.</summary>
    void StepUntil(Func<bool> done, Networking? link = null, [System.Runtime.CompilerServices.CallerLineNumber] int line = 0)
    {
        // The limit is wall-clock time, as answers come from another connection and no number of
        // steps could bound them. On a timeout the message gives the line of the waiting call, the
        // errors so far and the calls the fake received.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < Limit, "line " + line + ": not reached in " + Limit + "; errors: " + string.Join(" | ", _errors) + "; calls: " + string.Join(" | ", _bluez.Calls));
            _callbacks.Drain();
            link?.FixedStep();
            Thread.Sleep(1);
        }
    }

    async Task Ready()
    {
        // The fake must own its bus name before the plug-in initialises, or the plug-in finds no
        // adapter, as the last test shows.
        await _bluez.Serve(_bus.Address);
        bool ready = false;
        _plugin.Initialize(true, true, () => ready = true, Error);
        StepUntil(() => ready);
    }

    [DBusFact]
    public async Task The_central_finds_connects_writes_and_takes_notifications_through_bluez()
    {
        await Ready();
        // The fake starts unpowered and changes this only on a property Set, so true means the
        // plug-in switched the adapter on.
        Assert.True(_bluez.Powered);
        var seen = new List<string>();
        _plugin.ScanForPeripheralsWithServices(null, (address, name) => seen.Add(address + " " + name), 255);
        StepUntil(() => seen.Count == 1);
        Assert.Equal([Glasses + " qelo:abc123"], seen);

        var found = new List<string>();
        bool gone = false;
        _plugin.ConnectToPeripheral(Glasses, a => found.Add("connected"), (a, s) => found.Add("service " + s[^4..]),
            (a, s, c) => found.Add("characteristic " + c[^4..]), a => gone = true);
        // Four entries are one connection, one service and two characteristics, and the comparison
        // below also fixes their order.
        StepUntil(() => found.Count == 4);
        Assert.Equal(["connected", "service 0000", "characteristic 0001", "characteristic 0002"], found);

        int mtu = 0;
        _plugin.RequestMtu(Glasses, Networking.RequestedMtu, (_, answered) => mtu = answered);
        StepUntil(() => mtu > 0);
        // The fake offers 185 as its MTU property, while the answer expected here is the size that
        // was asked for.
        Assert.Equal(Networking.RequestedMtu, mtu);

        bool written = false;
        // The array has four bytes but the length argument is 3, so the trailing FF must not reach
        // the device. The fake should record A5007D, with the type "request" for a write that
        // wants a response.
        _plugin.WriteCharacteristic(Glasses, Networking.ServiceUUID, Networking.CommandCharacteristicUUID, [0xA5, 0x00, 0x7D, 0xFF], 3, true, _ => written = true);
        StepUntil(() => written);
        var (path, value, type) = Assert.Single(_bluez.Writes);
        Assert.Equal((_bluez.Devices[0].CharacteristicPath(1), "A5007D", "request"), (path, Convert.ToHexString(value), type));

        var notified = new List<string>();
        bool subscribed = false;
        _plugin.SubscribeCharacteristicWithDeviceAddress(Glasses, Networking.ServiceUUID, Networking.SampleCharacteristicUUID,
            (_, _) => subscribed = true, (address, characteristic, bytes) => notified.Add(address + " " + characteristic[^4..] + " " + Convert.ToHexString(bytes)));
        // The notification is sent only once, so the subscription has to be confirmed before the
        // fake sends it.
        StepUntil(() => subscribed);
        _bluez.Notify(_bluez.Devices[0].CharacteristicPath(0), [0x00, 0x01, 0x5A]);
        StepUntil(() => notified.Count == 1);
        Assert.Equal([Glasses + " 0001 00015A"], notified);

        // No callback is given here. The wait ends through the disconnect handler that was passed
        // to ConnectToPeripheral.
        _plugin.DisconnectPeripheral(Glasses, null);
        StepUntil(() => gone);
    }

    [DBusFact]
    public async Task The_peripheral_registers_its_service_and_advertisement_and_answers_a_central()
    {
        await Ready();
        var written = new List<string>();
        bool started = false;
        // Name, characteristics and service are set up before advertising starts, because the fake
        // reads the whole application and advertisement back while they are being registered.
        _plugin.PeripheralName("qelo:abc123");
        _plugin.CreateCharacteristic(Networking.SampleCharacteristicUUID, Networking.CharacteristicProperties, Networking.CharacteristicPermissions, null, 0,
            (uuid, bytes) => written.Add(uuid[^4..] + " " + Convert.ToHexString(bytes)));
        _plugin.CreateCharacteristic(Networking.CommandCharacteristicUUID, Networking.CharacteristicProperties, Networking.CharacteristicPermissions, null, 0, null);
        _plugin.CreateService(Networking.ServiceUUID, true, null);

        _plugin.StartAdvertising(() => started = true, true, true, 0, null);
        StepUntil(() => started);

        Assert.Equal(BlueZGattApplication.Root, _bluez.Application);
        // The objects are keyed by path, then interface, then property. Filtering on the
        // characteristic interface leaves out the service object.
        var characteristics = _bluez.ApplicationObjects.Values.Where(o => o.ContainsKey(BlueZGattApplication.CharacteristicInterface))
            .Select(o => o[BlueZGattApplication.CharacteristicInterface]).ToList();
        Assert.Equal([Networking.SampleCharacteristicUUID, Networking.CommandCharacteristicUUID], characteristics.Select(c => c["UUID"].GetString()));
        Assert.All(characteristics, c => Assert.Equal(["read", "write", "notify"], c["Flags"].GetArray<string>()));
        Assert.Equal("qelo:abc123", _bluez.Advertisement["LocalName"].GetString());
        Assert.Equal([Networking.ServiceUUID], _bluez.Advertisement["ServiceUUIDs"].GetArray<string>());

        string data = BlueZGattApplication.Root + "/service0/char0";
        // This write carries the central's MTU of 23, which the notification further down is cut
        // to.
        await _bluez.WriteToApplication(data, [0x01, 0x02], mtu: 23);
        StepUntil(() => written.Count == 1);
        Assert.Equal(["0001 0102"], written);

        // The watch is in place before notifications are asked for, so the first one cannot slip
        // past it.
        await _bluez.WatchApplication();
        await _bluez.StartNotifyOnApplication(data);
        _plugin.UpdateCharacteristicValue(Networking.SampleCharacteristicUUID, new byte[40], 40);
        StepUntil(() => _bluez.Notified.Count == 1);
        // An MTU of 23 leaves 20 bytes for the value after the 3-byte ATT header, so the 40-byte
        // update arrives as its first 20 bytes.
        Assert.Equal((data, 20), (_bluez.Notified[0].Path, _bluez.Notified[0].Value.Length));

        bool stopped = false;
        _plugin.StopAdvertising(() => stopped = true);
        StepUntil(() => stopped);
        Assert.Contains("UnregisterAdvertisement " + BleFakeBlueZ.Adapter, _bluez.Calls);
        Assert.Contains("UnregisterApplication " + BleFakeBlueZ.Adapter, _bluez.Calls);
    }

    [DBusFact]
    public async Task The_link_layer_makes_a_bluez_device_ready_and_reassembles_its_messages()
    {
        await Ready();
        var link = new Networking(_plugin) { OnStatusMessage = _ => { } };
        link.Reset();
        var ready = new List<string>();
        var messages = new List<string>();
        link.StartServer("qelo", d => ready.Add(d.Name), null, (_, _, bytes) => messages.Add(Convert.ToHexString(bytes)));

        StepUntil(() => ready.Count == 1, link);
        // The first part announces 3 bytes and brings one (41). The second brings 42 and 43, and
        // only then is 414243 delivered, without the length prefix.
        _bluez.Notify(_bluez.Devices[0].CharacteristicPath(0), [0x00, 0x03, 0x41]);
        _bluez.Notify(_bluez.Devices[0].CharacteristicPath(0), [0x42, 0x43]);
        StepUntil(() => messages.Count == 1, link);

        Assert.Equal(["qelo:abc123"], ready);
        // 00 7D is 125, the slice size the link layer tells the device. Single also proves that
        // the command was written just once.
        Assert.Equal("A5007D", Convert.ToHexString(_bluez.Writes.Single(w => w.Path == _bluez.Devices[0].CharacteristicPath(1)).Value));
        Assert.Equal(["414243"], messages);
    }

    [DBusFact]
    public void A_bus_without_bluez_fails_initialising_with_the_reason()
    {
        // Ready is not called, so nobody owns the BlueZ name on this bus and the bus daemon itself
        // answers with ServiceUnknown.
        _plugin.Initialize(true, false, () => { }, Error);

        StepUntil(() => _errors.Count > 0);

        Assert.StartsWith("no BlueZ adapter /org/bluez/hci0: org.freedesktop.DBus.Error.ServiceUnknown", _errors[0], StringComparison.Ordinal);
    }
}
