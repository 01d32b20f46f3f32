/*
 * Stands in for a radio by answering only the start and the shutdown. Both answers are posted to
 * the callback queue, so they run when it is drained and not inside the call. The radio operations
 * have empty bodies and drop their callbacks, so a caller must not wait for one.
 */
namespace Qelo.Platform.Devices;

/// <summary>The back-end of a machine without Bluetooth: initialising fails, with the reason; the rest does nothing.</summary>
public sealed class NoBlePlugin(BleCallbackQueue callbacks, string reason = NoBlePlugin.NoBackEnd) : IBlePlugin
{
    /// <summary>
    /// A constant because it is the default value of the constructor's reason parameter.
    /// </summary>
    public const string NoBackEnd = "no Bluetooth back-end";

    /// <summary>
    /// The roles make no difference, and ready is never called.
    /// </summary>
    public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error) => callbacks.Post(() => error(reason));
    /// <summary>
    /// Still answers, so a caller that waits for the radio to be off can go on.
    /// </summary>
    public void DeInitialize(Action done) => callbacks.Post(done);
    public void ScanForPeripheralsWithServices(string[]? serviceUuids, Action<string, string> discovered, int recordType) { }
    public void StopScan() { }
    public void ConnectToPeripheral(string address, Action<string> connected, Action<string, string> service,
        Action<string, string, string> characteristic, Action<string> disconnected) { }
    public void DisconnectPeripheral(string address, Action<string>? done) { }
    public void RequestMtu(string address, int mtu, Action<string, int> answered) { }
    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, int length,
        bool withResponse, Action<string>? written) { }
    public void SubscribeCharacteristicWithDeviceAddress(string address, string service, string characteristic,
        Action<string, string>? subscribed, Action<string, string, byte[]> data) { }
    public void PeripheralName(string name) { }
    public void RemoveServices() { }
    public void RemoveCharacteristics() { }
    public void CreateCharacteristic(string uuid, int properties, int permissions, byte[]? data, int length,
        Action<string, byte[]>? written) { }
    public void CreateService(string uuid, bool primary, Action<string>? created) { }
    public void StartAdvertising(Action? started, bool connectable, bool includeName, int manufacturerId, byte[]? manufacturerData) { }
    public void StopAdvertising(Action? stopped) { }
    public void UpdateCharacteristicValue(string uuid, byte[] data, int length) { }
    /// <summary>
    /// Works without a radio: the line goes straight to the device log, not through the queue.
    /// </summary>
    public void Log(string text) => Engine.DeviceLog.Write("ble " + text);
    public void Dispose() { }
}
