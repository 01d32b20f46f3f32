/*
 * Stands in for the radio behind IBlePlugin, with no air and no timing of its own. Interface calls
 * leave a line of text in Calls, except that value updates go to Updates as bytes and Dispose does
 * nothing. Callbacks are stored, never invoked by the call that brought them, so the code under
 * test stays waiting until the test invokes a field or uses Offer or AnswerConnect. The call must
 * therefore come before its answer: until then the field is null or the address is missing from
 * Connects.
 */
using Qelo.Platform.Devices;

namespace Qelo.Tests.Devices;

/// <summary>
/// A Bluetooth plug-in that records every call and keeps the callbacks it was given, so a test
/// can answer them itself, byte for byte, as the main thread would.
/// </summary>
sealed class BleRecordingPlugin : IBlePlugin
{
    /// <summary>
    /// Lines stand in call order, with characteristic and service UUIDs cut to their last four
    /// characters. Writing A5 00 to address A0 on a characteristic ending in E008 gives "Write A0
    /// E008 A500".
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>Every characteristic write: (address, characteristic, bytes), with its acknowledgement.</summary>
    public readonly List<(string Address, string Characteristic, byte[] Bytes, Action<string>? Written)> Writes = [];
    /// <summary>Every value update sent as a peripheral.</summary>
    public readonly List<byte[]> Updates = [];
    /// <summary>
    /// Write callbacks by characteristic UUID; the comparer lets a test look one up in either
    /// letter case.
    /// </summary>
    public readonly Dictionary<string, Action<string, byte[]>> Written = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Keyed by the exact address text, case included. A second connect to the same address
    /// replaces the first one's callbacks.
    /// </summary>
    public readonly Dictionary<string, (Action<string> Connected, Action<string, string> Service, Action<string, string, string> Characteristic, Action<string> Disconnected)> Connects = [];
    /// <summary>
    /// One slot, not a list: a later scan overwrites the callback of an earlier one, and the same
    /// holds for the callback fields below.
    /// </summary>
    public Action<string, string>? Discovered;
    public Action<string, int>? MtuAnswered;
    public Action<string, string>? Subscribed;
    public Action<string, string, byte[]>? Data;
    public Action? AdvertisingStarted;
    public Action? AdvertisingStopped;

    public Action? Ready;
    public Action<string>? Error;
    public Action? DeInitialized;

    public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error)
    {
        Calls.Add("Initialize " + asCentral + " " + asPeripheral);
        // Storing the callback is all that happens, so the adapter is not ready until the test
        // invokes Ready, or Error to make it fail.
        Ready = ready;
        Error = error;
    }

    public void DeInitialize(Action done)
    {
        Calls.Add("DeInitialize");
        DeInitialized = done;
    }

    public void ScanForPeripheralsWithServices(string[]? serviceUuids, Action<string, string> discovered, int recordType)
    {
        Calls.Add("Scan " + recordType);
        Discovered = discovered;
    }

    public void StopScan() => Calls.Add("StopScan");

    public void ConnectToPeripheral(string address, Action<string> connected, Action<string, string> service,
        Action<string, string, string> characteristic, Action<string> disconnected)
    {
        Calls.Add("Connect " + address);
        Connects[address] = (connected, service, characteristic, disconnected);
    }

    /// <summary>
    /// The done callback is not kept; a test ends a link through the Disconnected callback stored
    /// in Connects.
    /// </summary>
    public void DisconnectPeripheral(string address, Action<string>? done) => Calls.Add("Disconnect " + address);

    public void RequestMtu(string address, int mtu, Action<string, int> answered)
    {
        Calls.Add("RequestMtu " + address + " " + mtu);
        MtuAnswered = answered;
    }

    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, int length,
        bool withResponse, Action<string>? written)
    {
        Calls.Add("Write " + address + " " + characteristic[^4..] + " " + Convert.ToHexString(data, 0, length));
        // The range makes a new array of the first length bytes, so a caller that reuses its
        // buffer cannot change what was recorded.
        Writes.Add((address, characteristic, data[..length], written));
    }

    public void SubscribeCharacteristicWithDeviceAddress(string address, string service, string characteristic,
        Action<string, string>? subscribed, Action<string, string, byte[]> data)
    {
        Calls.Add("Subscribe " + address + " " + characteristic[^4..]);
        Subscribed = subscribed;
        Data = data;
    }

    public void PeripheralName(string name) => Calls.Add("PeripheralName " + name);
    public void RemoveServices() => Calls.Add("RemoveServices");
    public void RemoveCharacteristics() => Calls.Add("RemoveCharacteristics");

    public void CreateCharacteristic(string uuid, int properties, int permissions, byte[]? data, int length,
        Action<string, byte[]>? written)
    {
        Calls.Add("CreateCharacteristic " + uuid[^4..] + " " + properties + " " + permissions);
        // Without a callback there is no entry, so looking up such a characteristic in Written
        // throws.
        if (written is not null) Written[uuid] = written;
    }

    public void CreateService(string uuid, bool primary, Action<string>? created) => Calls.Add("CreateService " + uuid[^4..] + " " + primary);

    public void StartAdvertising(Action? started, bool connectable, bool includeName, int manufacturerId, byte[]? manufacturerData)
    {
        Calls.Add("StartAdvertising " + connectable + " " + includeName + " " + manufacturerId);
        AdvertisingStarted = started;
    }

    public void StopAdvertising(Action? stopped)
    {
        Calls.Add("StopAdvertising");
        AdvertisingStopped = stopped;
    }

    /// <summary>
    /// Copies the first length bytes and leaves no line in Calls, so the order of updates relative
    /// to other calls is not recorded.
    /// </summary>
    public void UpdateCharacteristicValue(string uuid, byte[] data, int length) => Updates.Add(data[..length]);

    public void Log(string text) => Calls.Add("Log " + text);

    public void Dispose() { }

    /// <summary>The scan reports a device.</summary>
    public void Offer(string address, string name) => Discovered!(address, name);

    /// <summary>Answers the connect call of that address: connected, the service, both characteristics.</summary>
    public void AnswerConnect(string address)
    {
        // Throws KeyNotFoundException when no connect was made to this address. The entry stays in
        // place, so the Disconnected callback can still be invoked afterwards.
        var (connected, service, characteristic, _) = Connects[address];
        connected(address);
        service(address, Mesh.Networking.ServiceUUID);
        characteristic(address, Mesh.Networking.ServiceUUID, Mesh.Networking.SampleCharacteristicUUID);
        characteristic(address, Mesh.Networking.ServiceUUID, Mesh.Networking.CommandCharacteristicUUID);
    }
}
