/*
 * Turns plug-in calls into frames on a Unix socket and the broker's callback frames back into
 * delegates run from a queue. A public method goes through Send, which numbers the call, files its
 * delegates in _calls when an answer is wanted and puts the encoded frame in _outgoing. Run,
 * started by the first Initialize, connects and then works WriteLoop and ReadLoop side by side
 * over the one socket. ReadLoop looks up each answer's number in _calls and posts Answer, so user
 * delegates run where the queue is drained. Frames sent before the connection stands wait in the
 * channel, and cancelling _life stops both loops.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Threading.Channels;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Devices;

/// <summary>
/// A Bluetooth plug-in whose radio lives in a `qelo bleair` broker, reached over its Unix socket:
/// each call goes out as a frame with a call number, each callback comes back with that number and
/// is posted to the queue. Calls never wait on the socket: a writer task sends them in order. When
/// the broker goes away, the error callback says so and every link reads as ended.
/// </summary>
public sealed class BleAirClient : IBlePlugin
{
    /// <summary>
    /// Address and Disconnected are filled in for a connect call alone; having both marks the entry
    /// as a link that ReadLoop must end when the connection drops.
    /// </summary>
    sealed record Call(Action<BleAirFrame> Answer, string? Address = null, Action<string>? Disconnected = null);

    readonly string _path;
    readonly BleCallbackQueue _callbacks;
    /// <summary>
    /// Keyed by call number. One-shot calls leave through Forget when answered, while scans,
    /// subscriptions and the like stay because one call is answered many times.
    /// </summary>
    readonly ConcurrentDictionary<uint, Call> _calls = new();
    /// <summary>
    /// Unbounded, so TryWrite in Send never has to wait for room. SingleReader holds because
    /// WriteLoop alone reads it and Run starts once.
    /// </summary>
    readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource _life = new();
    readonly Socket _socket = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    Action<string>? _error;
    uint _lastCall;
    int _started;

    public BleAirClient(string path, BleCallbackQueue callbacks)
    {
        _path = path;
        _callbacks = callbacks;
    }

    public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error)
    {
        // Stored before anything is sent, so that a failed connection attempt already has
        // somewhere to report.
        _error = error;
        Send(BleAirOp.Initialize, new Call(frame =>
        {
            // Slot 0 means ready and any other slot carries an error text. The entry is not
            // forgotten, so later errors under this number still arrive.
            if (frame.Number(0) == 0) ready();
            else error(frame.Text(1));
        }), asCentral, asPeripheral);
        // Exchange returns the old value: the first call sees 0 and starts Run, a later one sees 1
        // and only queues its frame.
        if (Interlocked.Exchange(ref _started, 1) == 0) _ = Run();
    }

    async Task Run()
    {
        try
        {
            await _socket.ConnectAsync(new UnixDomainSocketEndPoint(_path), _life.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            Fail("cannot reach the air at " + _path + ": " + e.Message);
            return;
        }
        // Not awaited yet, so that reading begins at once. After the reader has ended, the writer
        // may still sit waiting on the channel until a write fails or Dispose cancels _life.
        Task writing = WriteLoop();
        await ReadLoop().ConfigureAwait(false);
        await writing.ConfigureAwait(false);
    }

    async Task WriteLoop()
    {
        try
        {
            // Both loops wrap the same socket, so neither stream owns it; Dispose closes it.
            await using var stream = new NetworkStream(_socket, ownsSocket: false);
            await foreach (byte[] frame in _outgoing.Reader.ReadAllAsync(_life.Token).ConfigureAwait(false))
                await stream.WriteAsync(frame, _life.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The reader says what ended the connection.
        }
    }

    async Task ReadLoop()
    {
        var header = new byte[BleAirFrame.HeaderSize];
        string ended = "air connection lost";
        try
        {
            await using var stream = new NetworkStream(_socket, ownsSocket: false);
            while (true)
            {
                // Throws EndOfStreamException when the broker closes, even between two frames, so
                // the usual end of a connection leaves through the catch with the text set above.
                await stream.ReadExactlyAsync(header, _life.Token).ConfigureAwait(false);
                int length = BleAirFrame.BodyLength(header);
                // A refused length gives a null body and nothing more is read, because the start
                // of the next frame can no longer be found. A header announcing 131073 bytes, one
                // over LargestBody, takes this way.
                var body = length < 0 ? null : new byte[length];
                if (body is not null) await stream.ReadExactlyAsync(body, _life.Token).ConfigureAwait(false);
                // An accepted frame has an integer slot as its first argument, so the delegates
                // can call Number(0) freely. Later arguments are checked only when Answer runs.
                if (body is null || BleAirFrame.Decode(body) is not { Op: BleAirOp.Callback, Args.Count: > 0 } frame || frame.Args[0] is not int)
                {
                    ended = "air connection dropped: a malformed frame from the broker";
                    break;
                }
                // A number without an entry is passed over: its call wanted no answer or has been
                // forgotten.
                if (_calls.TryGetValue(frame.Call, out Call? call)) _callbacks.Post(() => Answer(call, frame));
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or SocketException or ObjectDisposedException)
        {
        }
        // Dispose also closes the socket, which can surface here as a socket error instead of a
        // cancellation; that end stays silent too.
        if (_life.IsCancellationRequested) return;
        // Posted ahead of the disconnected callbacks, so the owner hears the reason before the
        // links end.
        Fail(ended);
        // Every link ends with the connection.
        foreach (Call call in _calls.Values)
            if (call is { Address: { } address, Disconnected: { } disconnected }) _callbacks.Post(() => disconnected(address));
        // The callbacks just posted hold their own address and delegate, so clearing does not stop
        // them.
        _calls.Clear();
    }

    /// <summary>
    /// Runs on the draining thread. The delegates unpack arguments as they go, so a frame that is
    /// too short or wrongly typed fails here: Text(1) on a frame holding only its slot throws
    /// ArgumentOutOfRangeException, and Number on a null argument throws NullReferenceException.
    /// </summary>
    void Answer(Call call, BleAirFrame frame)
    {
        // The callback's own arguments follow its slot.
        try
        {
            call.Answer(frame);
        }
        catch (Exception e) when (e is InvalidCastException or ArgumentOutOfRangeException or NullReferenceException)
        {
            _error?.Invoke("a callback from the broker with arguments of the wrong kind");
        }
    }

    /// <summary>
    /// Called from the background tasks, so it posts instead of invoking. The delegate is read
    /// once, and the queued callback keeps that one.
    /// </summary>
    void Fail(string text)
    {
        if (_error is { } error) _callbacks.Post(() => error(text));
    }

    void Send(BleAirOp op, Call? call, params object?[] args)
    {
        uint number = Interlocked.Increment(ref _lastCall);
        // Filed before the frame is queued; the other way round, a quick answer could find no
        // entry and be dropped.
        if (call is not null) _calls[number] = call;
        // Encoding happens on the caller's thread, so the frame holds the bytes as they are now,
        // and an argument that cannot be encoded throws to the caller.
        _outgoing.Writer.TryWrite(new BleAirFrame(op, number, args).Encode());
    }

    /// <summary>
    /// Takes the number from the answer itself, because the delegates are built before Send has
    /// chosen one.
    /// </summary>
    void Forget(BleAirFrame frame) => _calls.TryRemove(frame.Call, out _);

    public void DeInitialize(Action done) => Send(BleAirOp.DeInitialize, new Call(frame =>
    {
        // Here and in the other one-shot calls the entry goes first, so it is gone even when the
        // delegate throws.
        Forget(frame);
        done();
    }));

    public void ScanForPeripheralsWithServices(string[]? serviceUuids, Action<string, string> discovered, int recordType) =>
        Send(BleAirOp.Scan, new Call(frame => discovered(frame.Text(1), frame.Text(2))), serviceUuids, recordType);

    public void StopScan() => Send(BleAirOp.StopScan, null);

    /// <summary>
    /// The slot is the delegate's place in this parameter list: arguments 1, address, service UUID
    /// run the service delegate. The entry lives until the disconnected slot arrives, so ReadLoop
    /// ends only links whose end was not yet reported.
    /// </summary>
    public void ConnectToPeripheral(string address, Action<string> connected, Action<string, string> service,
        Action<string, string, string> characteristic, Action<string> disconnected) =>
        Send(BleAirOp.Connect, new Call(frame =>
        {
            switch (frame.Number(0))
            {
                case 0: connected(frame.Text(1)); break;
                case 1: service(frame.Text(1), frame.Text(2)); break;
                case 2: characteristic(frame.Text(1), frame.Text(2), frame.Text(3)); break;
                default:
                    Forget(frame);
                    disconnected(frame.Text(1));
                    break;
            }
        }, address, disconnected), address);

    /// <summary>
    /// Without a delegate the frame still gets a number, but nothing is filed. The link's own end
    /// is answered under the connect call's number, not this one.
    /// </summary>
    public void DisconnectPeripheral(string address, Action<string>? done) =>
        Send(BleAirOp.Disconnect, done is null ? null : new Call(frame =>
        {
            Forget(frame);
            done(frame.Text(1));
        }), address);

    public void RequestMtu(string address, int mtu, Action<string, int> answered) =>
        Send(BleAirOp.RequestMtu, new Call(frame =>
        {
            Forget(frame);
            answered(frame.Text(1), frame.Number(2));
        }), address, mtu);

    /// <summary>
    /// The slice copies the first length bytes; a length outside the array throws before anything
    /// is sent.
    /// </summary>
    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, int length,
        bool withResponse, Action<string>? written) =>
        Send(BleAirOp.Write, written is null ? null : new Call(frame =>
        {
            Forget(frame);
            written(frame.Text(1));
        }), address, service, characteristic, data[..length], withResponse);

    /// <summary>
    /// Slot 0 confirms the subscription and any other slot brings data, so the entry stays. Absent
    /// bytes reach the delegate as an empty array.
    /// </summary>
    public void SubscribeCharacteristicWithDeviceAddress(string address, string service, string characteristic,
        Action<string, string>? subscribed, Action<string, string, byte[]> data) =>
        Send(BleAirOp.Subscribe, new Call(frame =>
        {
            if (frame.Number(0) == 0) subscribed?.Invoke(frame.Text(1), frame.Text(2));
            else data(frame.Text(1), frame.Text(2), frame.Bytes(3) ?? []);
        }), address, service, characteristic);

    public void PeripheralName(string name) => Send(BleAirOp.PeripheralName, null, name);

    public void RemoveServices() => Send(BleAirOp.RemoveServices, null);

    public void RemoveCharacteristics() => Send(BleAirOp.RemoveCharacteristics, null);

    /// <summary>
    /// The entry stays, since each write by a central answers the same call. Null data is sent as
    /// null and length is then not looked at.
    /// </summary>
    public void CreateCharacteristic(string uuid, int properties, int permissions, byte[]? data, int length,
        Action<string, byte[]>? written) =>
        Send(BleAirOp.CreateCharacteristic, written is null ? null : new Call(frame => written(frame.Text(1), frame.Bytes(2) ?? [])),
            uuid, properties, permissions, data?[..length]);

    public void CreateService(string uuid, bool primary, Action<string>? created) =>
        Send(BleAirOp.CreateService, created is null ? null : new Call(frame =>
        {
            Forget(frame);
            created(frame.Text(1));
        }), uuid, primary);

    public void StartAdvertising(Action? started, bool connectable, bool includeName, int manufacturerId, byte[]? manufacturerData) =>
        Send(BleAirOp.StartAdvertising, started is null ? null : new Call(frame =>
        {
            Forget(frame);
            started();
        }), connectable, includeName, manufacturerId, manufacturerData);

    public void StopAdvertising(Action? stopped) =>
        Send(BleAirOp.StopAdvertising, stopped is null ? null : new Call(frame =>
        {
            Forget(frame);
            stopped();
        }));

    public void UpdateCharacteristicValue(string uuid, byte[] data, int length) => Send(BleAirOp.UpdateValue, null, uuid, data[..length]);

    public void Log(string text) => DeviceLog.Write("ble " + text);

    /// <summary>Ends the connection; the broker takes the radio off the air. No callback comes after.</summary>
    public void Dispose()
    {
        // Makes a second Dispose do nothing. Cancelling comes before closing the socket, so that
        // ReadLoop can tell this end from a lost connection.
        if (_life.IsCancellationRequested) return;
        _life.Cancel();
        _outgoing.Writer.TryComplete();
        _socket.Dispose();
        _calls.Clear();
    }
}
