using System.Collections.Concurrent;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;

namespace Mesh;

/// <summary>
/// The Bluetooth LE link layer: short messages between two devices over one GATT service. As a
/// central it scans, connects, agrees the slice size with each peripheral and reassembles the
/// length-prefixed messages they notify; as a peripheral it advertises the service and sends
/// each message in slices, one per fixed step. The set-up runs as a state machine that does at
/// most one state per step. The step, the reassembly and every plug-in callback run on the main
/// thread; <see cref="StartServer"/>, <see cref="StopServer"/> and <see cref="SendFromClient"/>
/// may be called from any thread.
/// </summary>
public sealed partial class Networking
{
    public const string UUIDPrefix = "E008105D-813D-12FC-C437-F0000000";
    public const string ServiceUUID = UUIDPrefix + "0000";
    public const string SampleCharacteristicUUID = UUIDPrefix + "0001";
    public const string CommandCharacteristicUUID = UUIDPrefix + "0002";

    public const int BleDefaultMtu = 23;
    public const int BleAttOpSize = 3;
    public const int BleLargestMtu = 517;
    /// <summary>A slice size outside these bounds cannot be right: 0 would let no slice make progress.</summary>
    public const int SmallestSlice = BleDefaultMtu - BleAttOpSize;
    public const int LargestSlice = BleLargestMtu - BleAttOpSize;
    public const int RequestedMtu = 128;
    public const byte MtuCommandTag = 0xA5;
    public const int LargestPayload = 65535;
    /// <summary>Read, write and notify.</summary>
    public const int CharacteristicProperties = 0x02 + 0x08 + 0x10;
    /// <summary>Readable and writeable.</summary>
    public const int CharacteristicPermissions = 0x01 + 0x10;
    const int ScanRecordType = 255;
    const double DisconnectWaitSeconds = 5;
    static readonly string[] AcceptedNames = ["XREAL Beam", "RayNeoX2"];

    readonly IBlePlugin _plugin;
    double _timeout;
    States _state;
    Device? _device;
    Action? _action;
    bool _scanStarted;
    readonly ConcurrentQueue<Request> _messages = new();
    public readonly List<Characteristic> Characteristics;
    public readonly Characteristic SampleCharacteristic = new(ServiceUUID, SampleCharacteristicUUID);
    public readonly Characteristic CommandCharacteristic = new(ServiceUUID, CommandCharacteristicUUID);
    ConcurrentDictionary<string, List<Characteristic>> _sticMap = new();
    ConcurrentDictionary<string, Device> _deviceMap = new();
    public Action<string> OnError;
    public Action<string> OnStatusMessage;
    public Action<Device>? OnDeviceReady;
    public Action<Device>? OnDeviceDisconnected;
    public Action<Device, string, byte[]>? OnDeviceData;
    volatile bool _serverStarted;
    volatile string _networkName = "";
    public volatile bool ClientAdvertising;
    readonly ConcurrentQueue<byte[]> _sendQueue = new();
    byte[]? _sendBytes;
    int _sendIndex;
    volatile int _mtu = SmallestSlice;
    volatile bool _mtuSet;
    readonly Dictionary<(string Address, string Characteristic), ByteBuff> _recvBytes = [];

    public Networking(IBlePlugin plugin)
    {
        _plugin = plugin;
        Characteristics = [SampleCharacteristic, CommandCharacteristic];
        OnError = text => _plugin.Log("fail " + text);
        OnStatusMessage = text => _plugin.Log("info " + text);
    }

    /// <summary>The slice size.</summary>
    public int Mtu
    {
        get => _mtu;
        set => _mtu = value;
    }

    /// <summary>The step state; for tests and status lines.</summary>
    public States State => _state;

    /// <summary>The central role is started and not yet fully stopped.</summary>
    public bool ServerStarted => _serverStarted;

    /// <summary>The devices the central scan has taken in, by address.</summary>
    public IReadOnlyDictionary<string, Device> DeviceMap => _deviceMap;

    public void Reset()
    {
        _networkName = "";
        _timeout = 0;
        _state = States.None;
        _deviceMap = new ConcurrentDictionary<string, Device>();
        _sticMap = new ConcurrentDictionary<string, List<Characteristic>>();
    }

    /// <summary>One step of the state machine; once per fixed step, on the main thread.</summary>
    public void FixedStep()
    {
        // Whole steps: 5 s is 250 of them, not 251 for a rounding error.
        if (_timeout > 0) _timeout = _timeout - EngineTime.FixedDeltaTime < 1e-9 ? 0 : _timeout - EngineTime.FixedDeltaTime;
        if (_state == States.None && _messages.TryDequeue(out Request? request))
        {
            _state = request.Verb;
            if (request.Device is not null) _device = request.Device;
            if (request.Action is not null) _action = request.Action;
        }
        switch (_state)
        {
            case States.None:
                CheckConnect();
                if (!_sendQueue.IsEmpty) SendNextSlice();
                break;
            case States.StartScan:
                _scanStarted = true;
                _plugin.ScanForPeripheralsWithServices(null, RecvDevice, ScanRecordType);
                _state = States.None;
                break;
            case States.RequestMTU:
                _state = States.None;
                if (_device is { Address.Length: > 0 } asked)
                {
                    OnStatusMessage("Request MTU");
                    _plugin.RequestMtu(asked.Address, RequestedMtu, RecvMtu);
                }
                break;
            case States.WriteMTUToClient:
                _state = States.None;
                if (_device is { Address.Length: > 0 } told) WriteMtuToClient(told);
                break;
            case States.Subscribe:
                _state = States.None;
                if (_device is { Address.Length: > 0 } subscriber)
                {
                    OnStatusMessage("Subscribe (" + subscriber.Address + ")");
                    _plugin.SubscribeCharacteristicWithDeviceAddress(subscriber.Address, ServiceUUID, SampleCharacteristicUUID,
                        RecvSubscribeDone, RecvSubscribeData);
                }
                break;
            case States.NextUpdateCharactersticValuePacket:
                SendNextSlice();
                break;
            case States.Disconnect:
                DisconnectPass();
                break;
            case States.Disconnecting:
                if (_deviceMap.IsEmpty)
                {
                    _state = States.Disconnect;
                }
                else if (_timeout <= 0)
                {
                    OnStatusMessage("Disconnect fail " + _deviceMap.Count);
                    _state = States.Disconnect;
                    _deviceMap.Clear();
                }
                break;
        }
    }

    // Central role.

    public void StartServer(string networkName, Action<Device>? ready, Action<Device>? disconnected, Action<Device, string, byte[]>? data)
    {
        _plugin.Log("server network: " + networkName);
        if (_serverStarted) return;
        Reset();
        _serverStarted = true;
        _networkName = networkName;
        OnDeviceReady = ready;
        OnDeviceDisconnected = disconnected;
        OnDeviceData = data;
        _messages.Enqueue(new Request(States.StartScan));
    }

    /// <summary>Stops the scan and disconnects every device; <paramref name="stopped"/> runs once all are gone or the wait ran out.</summary>
    public void StopServer(Action? stopped) => _messages.Enqueue(new Request(States.Disconnect, null, stopped));

    /// <summary>One write, with response, of the bytes to the device's data characteristic: no framing, no slicing.</summary>
    public void WriteDevice(Device device, byte[] bytes, Action? written) =>
        _plugin.WriteCharacteristic(device.Address, ServiceUUID, SampleCharacteristicUUID, bytes, bytes.Length, true,
            _ => written?.Invoke());

    // Every device that passed the name filter is connected, whether or not it turns out to be ours.
    void CheckConnect()
    {
        foreach (Device device in _deviceMap.Values)
        {
            if (device.ConnectSent) continue;
            device.ConnectSent = true;
            OnStatusMessage("send connect " + device.Address + " (" + device.Name + ")");
            _plugin.ConnectToPeripheral(device.Address, RecvConnect, RecvService, RecvCharacteristic, RecvDisconnect);
        }
    }

    void RecvDevice(string address, string name)
    {
        string verdict;
        if (!AcceptsName(name ?? "")) verdict = "skip";
        else if (_deviceMap.ContainsKey(address)) verdict = "dupe";
        else verdict = _deviceMap.TryAdd(address, new Device { Name = name ?? "", Address = address }) ? "done" : "fail";
        OnStatusMessage("RecvDevice " + verdict + " (" + address + ") (" + name + ")");
    }

    bool AcceptsName(string name) =>
        name.StartsWith(_networkName, StringComparison.Ordinal)
        || Array.Exists(AcceptedNames, prefix => name.StartsWith(prefix, StringComparison.Ordinal));

    void RecvConnect(string address)
    {
        if (!_deviceMap.TryGetValue(address, out Device? device)) return;
        OnStatusMessage("RecvConnect (" + address + ")");
        device.Connected = true;
    }

    void RecvService(string address, string service)
    {
        if (!_deviceMap.TryGetValue(address, out Device? device)) return;
        OnStatusMessage("RecvService (" + address + ") (" + service + ")");
        if (string.Equals(service, ServiceUUID, StringComparison.OrdinalIgnoreCase)) device.Ours = true;
    }

    void RecvCharacteristic(string address, string service, string characteristic)
    {
        if (!_deviceMap.TryGetValue(address, out Device? device)) return;
        OnStatusMessage("RecvCharacteristic (" + address + ") (" + service + ") (" + characteristic + ")");
        List<Characteristic> copies = _sticMap.GetOrAdd(address, _ => Characteristics.ConvertAll(c => c.Copy()));
        Characteristic? match = copies.Find(c => c.Matches(service, characteristic));
        if (match is null) return;
        OnStatusMessage("A characteristics was found " + characteristic);
        match.Found = true;
        if (copies.TrueForAll(c => c.Found))
        {
            OnStatusMessage("All characteristics found a(" + address + ")");
            _messages.Enqueue(new Request(States.RequestMTU, device));
        }
    }

    void RecvMtu(string address, int negotiated)
    {
        if (!_deviceMap.TryGetValue(address, out Device? device)) return;
        OnStatusMessage("RecvMtu " + address + " " + negotiated);
        if (negotiated is >= BleDefaultMtu and <= BleLargestMtu)
        {
            Mtu = negotiated - BleAttOpSize;
            device.Mtu = Mtu;
        }
        else
        {
            // An answer of 0 would make slices of -3 bytes: keep the default slices for this device.
            device.Mtu = SmallestSlice;
            OnStatusMessage("RecvMtu ignore " + negotiated + ", slices of " + SmallestSlice);
        }
        _messages.Enqueue(new Request(States.WriteMTUToClient, device));
    }

    void WriteMtuToClient(Device device)
    {
        int slice = device.Mtu > 0 ? device.Mtu : Mtu;
        OnStatusMessage("WriteMTUToClient (" + device.Address + ") " + slice);
        byte[] command = [MtuCommandTag, (byte)(slice >> 8), (byte)slice];
        // The subscription goes to the device this command was for, even when the answer comes
        // after another device's set-up has begun.
        _plugin.WriteCharacteristic(device.Address, ServiceUUID, CommandCharacteristicUUID, command, command.Length, true, _ =>
        {
            OnStatusMessage("MTU Written to client");
            _messages.Enqueue(new Request(States.Subscribe, device));
        });
    }

    void RecvSubscribeDone(string address, string characteristic)
    {
        if (!_deviceMap.TryGetValue(address, out Device? device) || OnDeviceData is null) return;
        OnStatusMessage("Subscribe a(" + address + ") c(" + characteristic + ")");
        OnDeviceReady?.Invoke(device);
        // A stop in progress must run to its end and its completion action.
        if (_state is not (States.Disconnect or States.Disconnecting)) _state = States.None;
    }

    void RecvSubscribeData(string address, string characteristic, byte[] bytes)
    {
        bytes ??= [];
        if (_deviceMap.TryGetValue(address, out Device? device) && device.Ours && OnDeviceData is not null)
        {
            OnStatusMessage("RecvSubscribeData a(" + address + ") c(" + characteristic + ") " + bytes.Length + " bytes done");
            OnDeviceDataPart(device, characteristic, bytes, 0);
        }
        else
        {
            OnStatusMessage("RecvSubscribeData a(" + address + ") c(" + characteristic + ") " + bytes.Length + " bytes skip");
        }
    }

    void RecvDisconnect(string address)
    {
        // A message cut off by the disconnect can never be completed; the found characteristics stay.
        foreach (var key in _recvBytes.Keys.Where(k => k.Address == address).ToList()) _recvBytes.Remove(key);
        if (_deviceMap.TryRemove(address, out Device? device))
        {
            OnDeviceDisconnected?.Invoke(device);
            device.Disconnected = true;
            OnStatusMessage("RecvDisconnect done (" + address + ") (" + _deviceMap.Count + ")");
        }
        else
        {
            OnStatusMessage("RecvDisconnect skip (" + address + ")");
        }
    }

    void DisconnectPass()
    {
        _state = States.None;
        if (_scanStarted)
        {
            _scanStarted = false;
            OnStatusMessage("StopScan");
            _plugin.StopScan();
        }
        bool issued = false;
        foreach (Device device in _deviceMap.Values)
        {
            if (device.DisconnectSent || !device.Connected)
            {
                _deviceMap.TryRemove(device.Address, out _);
                OnStatusMessage("Disconnect noop " + device.Address + " " + _deviceMap.Count);
                continue;
            }
            device.DisconnectSent = true;
            _timeout = DisconnectWaitSeconds;
            _state = States.Disconnecting;
            issued = true;
            _plugin.DisconnectPeripheral(device.Address, null);
            OnStatusMessage("Disconnect doit " + device.Address + " " + _deviceMap.Count);
        }
        if (issued) return;
        Action? done = _action;
        _action = null;
        _serverStarted = false;
        done?.Invoke();
    }

    // Reassembly, per (device address, characteristic). Malformed parts are dropped, never thrown.
    void OnDeviceDataPart(Device device, string characteristic, byte[] part, int skip)
    {
        var key = (device.Address, characteristic);
        if (!_recvBytes.TryGetValue(key, out ByteBuff? buffer))
        {
            if (part.Length < 2) return;
            _recvBytes[key] = new ByteBuff(part[0] * 256 + part[1]);
            OnDeviceDataPart(device, characteristic, part, 2);
            return;
        }
        int count = Math.Max(0, part.Length - skip);
        if (buffer.Index + count > buffer.Bytes.Length)
        {
            OnStatusMessage("OnDeviceDataPart part fail n(" + device.Name + ") k(" + characteristic + ") s(" + skip + ") ("
                + part.Length + ") (" + buffer.Index + ") (" + buffer.Bytes.Length + ")");
            _recvBytes.Remove(key);
            return;
        }
        Array.Copy(part, skip, buffer.Bytes, buffer.Index, count);
        buffer.Index += (uint)count;
        if (buffer.Index != buffer.Bytes.Length) return;
        _recvBytes.Remove(key);
        OnDeviceData?.Invoke(device, characteristic, buffer.Bytes);
    }

    // Peripheral role.

    /// <summary>Frames the payload (2-byte big-endian length) and queues it; one slice goes out per step.</summary>
    public void SendFromClient(byte[] payload)
    {
        if (!_mtuSet) return;
        if (payload is not { Length: > 0 and <= LargestPayload })
        {
            OnStatusMessage("SendFromClient fail too large");
            return;
        }
        byte[] framed = new byte[payload.Length + 2];
        framed[0] = (byte)(payload.Length >> 8);
        framed[1] = (byte)payload.Length;
        payload.CopyTo(framed, 2);
        _sendQueue.Enqueue(framed);
    }

    void SendNextSlice()
    {
        _state = States.None;
        if (_sendBytes is null)
        {
            if (!_sendQueue.TryDequeue(out _sendBytes)) return;
            _sendIndex = 0;
        }
        int count = Math.Min(Mtu, _sendBytes.Length - _sendIndex);
        byte[] slice = _sendBytes[_sendIndex..(_sendIndex + count)];
        _plugin.UpdateCharacteristicValue(SampleCharacteristicUUID, slice, slice.Length);
        _sendIndex += count;
        if (_sendIndex < _sendBytes.Length) _state = States.NextUpdateCharactersticValuePacket;
        else _sendBytes = null;
    }

    /// <summary>Advertises under the client name with the service and both characteristics.</summary>
    public void StartClient(string networkName, string clientName, Action? advertising, Action<string, string, byte[]>? written)
    {
        Reset();
        _plugin.Log("client network: " + networkName + ", client name: " + clientName);
        _plugin.PeripheralName(clientName);
        _plugin.RemoveServices();
        _plugin.RemoveCharacteristics();
        void OnWritten(string characteristic, byte[] bytes) => RecvWrite(clientName, characteristic, bytes, written);
        _plugin.CreateCharacteristic(SampleCharacteristicUUID, CharacteristicProperties, CharacteristicPermissions, null, 0, OnWritten);
        _plugin.CreateCharacteristic(CommandCharacteristicUUID, CharacteristicProperties, CharacteristicPermissions, null, 0, OnWritten);
        _plugin.CreateService(ServiceUUID, true, uuid => OnStatusMessage("CreatedService $" + uuid));
        _plugin.StartAdvertising(() =>
        {
            advertising?.Invoke();
            ClientAdvertising = true;
        }, true, true, 0, null);
    }

    public void StopClient(Action? stopped)
    {
        OnStatusMessage("StopCLient");
        _plugin.StopAdvertising(() =>
        {
            stopped?.Invoke();
            ClientAdvertising = false;
        });
        _plugin.RemoveServices();
        _plugin.RemoveCharacteristics();
    }

    void RecvWrite(string clientName, string characteristic, byte[] bytes, Action<string, string, byte[]>? written)
    {
        bytes ??= [];
        if (!string.Equals(characteristic.ToUpperInvariant(), CommandCharacteristicUUID, StringComparison.Ordinal))
        {
            written?.Invoke(clientName, characteristic, bytes);
            return;
        }
        if (bytes.Length <= 2 || bytes[0] != MtuCommandTag) return;
        int slice = bytes[1] * 256 + bytes[2];
        // A slice of 0 would wedge the link for ever; no real MTU gives one outside these bounds.
        if (slice is < SmallestSlice or > LargestSlice) return;
        Mtu = slice;
        OnStatusMessage("Client MTU set to " + slice);
        _mtuSet = true;
    }
}
