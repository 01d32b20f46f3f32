namespace Qelo.Platform.Devices;

/// <summary>
/// A Bluetooth LE radio with the central (scan, connect, write, subscribe) and peripheral
/// (name, GATT table, advertising, value updates) roles. Calls may come from any thread and
/// return at once; every callback is posted to the <see cref="BleCallbackQueue"/> the plug-in was
/// made with, so it runs on the thread that drains it (the main thread, once per fixed step).
/// Failures after initialisation go to the initialise call's error callback.
/// </summary>
public interface IBlePlugin : IDisposable
{
    /// <summary>Starts the radio in the given roles: <paramref name="ready"/> once usable, else <paramref name="error"/>.</summary>
    void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error);

    /// <summary>Ends every link, scan and advertisement; <paramref name="done"/> when the radio is off.</summary>
    void DeInitialize(Action done);

    /// <summary>
    /// Reports each advertising peripheral (address, advertised name) once per scan, and again
    /// after a link to it has ended. No service filter when <paramref name="serviceUuids"/> is null.
    /// </summary>
    void ScanForPeripheralsWithServices(string[]? serviceUuids, Action<string, string> discovered, int recordType);

    void StopScan();

    /// <summary>
    /// Connected (address) comes first, then each service (address, service), then each of its
    /// characteristics (address, service, characteristic); disconnected (address) when the link ends.
    /// </summary>
    void ConnectToPeripheral(string address, Action<string> connected, Action<string, string> service,
        Action<string, string, string> characteristic, Action<string> disconnected);

    /// <summary>Ends the link; the connect call's disconnected callback follows.</summary>
    void DisconnectPeripheral(string address, Action<string>? done);

    /// <summary>Negotiates the ATT MTU; the callback gives the MTU now in force (address, MTU).</summary>
    void RequestMtu(string address, int mtu, Action<string, int> answered);

    /// <summary>Writes the first <paramref name="length"/> bytes as one value; <paramref name="written"/> (characteristic) once acknowledged.</summary>
    void WriteCharacteristic(string address, string service, string characteristic, byte[] data, int length,
        bool withResponse, Action<string>? written);

    /// <summary>Subscribed (address, characteristic) confirms it; data (address, characteristic, bytes) runs once per notification.</summary>
    void SubscribeCharacteristicWithDeviceAddress(string address, string service, string characteristic,
        Action<string, string>? subscribed, Action<string, string, byte[]> data);

    /// <summary>The name the advertisement carries.</summary>
    void PeripheralName(string name);

    void RemoveServices();

    void RemoveCharacteristics();

    /// <summary>A characteristic of the next service made; <paramref name="written"/> (characteristic, bytes) once per write by a central.</summary>
    void CreateCharacteristic(string uuid, int properties, int permissions, byte[]? data, int length,
        Action<string, byte[]>? written);

    /// <summary>A service holding every characteristic created since the last one; <paramref name="created"/> (service).</summary>
    void CreateService(string uuid, bool primary, Action<string>? created);

    void StartAdvertising(Action? started, bool connectable, bool includeName, int manufacturerId, byte[]? manufacturerData);

    void StopAdvertising(Action? stopped);

    /// <summary>Sends the first <paramref name="length"/> bytes as one notification to every subscribed central.</summary>
    void UpdateCharacteristicValue(string uuid, byte[] data, int length);

    /// <summary>A line for the device log.</summary>
    void Log(string text);
}
