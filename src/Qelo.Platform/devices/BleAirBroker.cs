/*
 * Serves one BleAir to several processes over a Unix stream socket. Start binds the path and
 * launches AcceptLoop and WorkLoop; each accepted connection then gets a ReadLoop, which decodes
 * frames into the shared _work queue, and a WriteLoop, which sends what lies in that client's
 * Outgoing queue. WorkLoop alone takes from _work: Apply turns a frame into a radio call, and
 * draining the callback queues puts the encoded answers into Outgoing. A null frame in _work marks
 * the end of a connection and leads to Retire. The loops wait on the token of _life, which
 * DisposeAsync cancels before it waits for them.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Qelo.Platform.Devices;

/// <summary>
/// The socket air: one <see cref="BleAir"/> shared by every process that connects to its Unix
/// socket, each connection one radio. A connection's frames are plug-in calls on its radio; the
/// radio's callbacks go back as callback frames with the call's number. One loop applies every
/// call and sends out every callback, in order; each connection has its own reader and writer,
/// so a slow process holds up nobody else. The socket is the user's alone (mode 0600).
/// </summary>
public sealed class BleAirBroker : IAsyncDisposable
{
    /// <summary>
    /// The state of one connection. Radio and Gone are written only in Apply and Retire, which both
    /// run on the work loop, so they need no lock.
    /// </summary>
    sealed class Client(int number, Socket socket, BleAirBroker broker)
    {
        public readonly int Number = number;
        public readonly Socket Socket = socket;
        /// <summary>
        /// Handed to Air.Attach as the radio's queue; what the air posts waits here until WorkLoop
        /// drains it.
        /// </summary>
        public readonly BleCallbackQueue Callbacks = new(text => broker._log("bleair client " + number + " " + text));
        /// <summary>
        /// Unbounded, so Send does not wait for a slow process; frames it has not taken yet stay
        /// queued here.
        /// </summary>
        public readonly Channel<byte[]> Outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        /// <summary>
        /// Null until the client's first frame is applied, so a connection that has sent nothing is
        /// not on the air.
        /// </summary>
        public BleAirRadio? Radio;
        /// <summary>
        /// Set once, by Retire; from then on WorkLoop skips the client's frames and Send drops its
        /// callbacks.
        /// </summary>
        public bool Gone;
    }

    readonly string _path;
    readonly Action<string> _log;
    /// <summary>
    /// A null Frame says that the connection has ended. The queue keeps order, so it is handled
    /// after the frames its reader queued before it.
    /// </summary>
    readonly Channel<(Client Client, BleAirFrame? Frame)> _work = Channel.CreateUnbounded<(Client, BleAirFrame?)>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Holds a client from its first applied frame until Retire. Locked on itself, because
    /// DisposeAsync reads it while the work loop may change it.
    /// </summary>
    readonly List<Client> _clients = [];
    readonly CancellationTokenSource _life = new();
    /// <summary>
    /// Filled from Start and from AcceptLoop's thread, hence a concurrent collection; DisposeAsync
    /// waits for what is in it.
    /// </summary>
    readonly ConcurrentBag<Task> _tasks = [];
    Socket? _listener;
    int _lastClient;

    /// <param name="log">told, one line at a time, of connections that come and go or break the rules</param>
    public BleAirBroker(string path, BleAir air, Action<string> log)
    {
        _path = path;
        Air = air;
        _log = log;
    }

    /// <summary>In the user's runtime folder when there is one, else in the temporary folder under the user's name.</summary>
    public static string DefaultSocketPath =>
        Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            ? Path.Combine(runtime, "qelo-bleair.sock")
            : Path.Combine(Path.GetTempPath(), "qelo-bleair-" + Environment.UserName + ".sock");

    public BleAir Air { get; }

    /// <summary>
    /// Listens on the socket and starts serving. A stale socket file is replaced; a path that another
    /// broker listens on, or that is no socket, throws <see cref="IOException"/> saying so.
    /// </summary>
    public void Start()
    {
        // Has to come before Bind, which fails on a path that exists even when nobody listens
        // there.
        ClearStaleSocket();
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(_path));
            // Bind creates the file, so the mode cannot be set sooner; setting it before Listen
            // means no connection is accepted under the wider default mode.
            File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(16);
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new IOException("cannot listen at " + _path + ": " + e.Message, e);
        }
        // Set only once listening has succeeded, and before AcceptLoop starts, which uses it.
        // DisposeAsync takes a non-null value as the sign that the socket file is this broker's to
        // delete.
        _listener = listener;
        _tasks.Add(Task.Run(AcceptLoop));
        _tasks.Add(Task.Run(WorkLoop));
    }

    void ClearStaleSocket()
    {
        // File.Exists is false for a folder, so without this check a folder would pass as a free
        // path.
        if (Directory.Exists(_path)) throw new IOException(_path + " is a folder");
        if (!File.Exists(_path)) return;
        // A socket file is empty; anything with content is someone's file and stays.
        if (new FileInfo(_path).Length > 0) throw new IOException(_path + " exists and is not a socket");
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // Connecting is the test for a live broker: a refusal leads to the delete below, while
            // success falls through to the final throw and leaves the file alone.
            probe.Connect(new UnixDomainSocketEndPoint(_path));
        }
        catch (SocketException)
        {
            // Nobody listens: left over from a broker that did not end cleanly.
            File.Delete(_path);
            return;
        }
        throw new IOException("another air already listens at " + _path);
    }

    async Task AcceptLoop()
    {
        while (!_life.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptAsync(_life.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var client = new Client(Interlocked.Increment(ref _lastClient), socket, this);
            _log("bleair client " + client.Number + " joined");
            _tasks.Add(Task.Run(() => ReadLoop(client)));
            _tasks.Add(Task.Run(() => WriteLoop(client)));
        }
    }

    async Task ReadLoop(Client client)
    {
        var header = new byte[BleAirFrame.HeaderSize];
        try
        {
            // Reader and writer share the socket, so neither stream owns it; Retire or
            // DisposeAsync closes it.
            await using var stream = new NetworkStream(client.Socket, ownsSocket: false);
            while (true)
            {
                // Throws EndOfStreamException when the peer closes, so an ordinary goodbye also
                // leaves through the catch.
                await stream.ReadExactlyAsync(header, _life.Token).ConfigureAwait(false);
                int length = BleAirFrame.BodyLength(header);
                // Checked before the body is allocated, so a header cannot ask for an array beyond
                // the bounds. The connection ends because the start of the next frame is no longer
                // known.
                if (length < 0)
                {
                    _log("bleair client " + client.Number + " dropped: a frame length out of bounds");
                    break;
                }
                var body = new byte[length];
                await stream.ReadExactlyAsync(body, _life.Token).ConfigureAwait(false);
                // A body that does not decode ends the connection, whereas a decoded frame with
                // arguments of the wrong kind is only skipped in Apply.
                if (BleAirFrame.Decode(body) is not { } frame)
                {
                    _log("bleair client " + client.Number + " dropped: a malformed frame");
                    break;
                }
                await _work.Writer.WriteAsync((client, frame), _life.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or OperationCanceledException or SocketException)
        {
            // The process went away, or the broker is ending.
        }
        // Reached on each way out of the loop. It uses no token, so the end is queued even after
        // _life is cancelled, and the teardown is left to the work loop.
        _work.Writer.TryWrite((client, null));
    }

    /// <summary>
    /// The only writer to the socket, so frames go out whole and in queue order. It ends when
    /// Retire completes Outgoing, when the socket fails or on cancellation.
    /// </summary>
    async Task WriteLoop(Client client)
    {
        try
        {
            await using var stream = new NetworkStream(client.Socket, ownsSocket: false);
            await foreach (byte[] frame in client.Outgoing.Reader.ReadAllAsync(_life.Token).ConfigureAwait(false))
                await stream.WriteAsync(frame, _life.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The reader sees the same end and retires the client.
        }
    }

    // Every call and every callback passes here, one at a time, so the air sees one order of events.
    async Task WorkLoop()
    {
        try
        {
            await foreach (var (client, frame) in _work.Reader.ReadAllAsync(_life.Token).ConfigureAwait(false))
            {
                if (frame is null) Retire(client);
                else if (!client.Gone) Apply(client, frame);
                // Drains all clients, not just the caller, because one client's call can post to
                // another's radio: BleAir.End, for example, posts to the central of the link.
                // Undrained callbacks would wait until the next frame from anyone.
                foreach (Client each in Clients()) each.Callbacks.Drain();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    void Retire(Client client)
    {
        if (client.Gone) return;
        // Set before the radio is disposed, so that callbacks still to come for this client are no
        // longer sent.
        client.Gone = true;
        client.Radio?.Dispose();
        lock (_clients) _clients.Remove(client);
        // Lets WriteLoop finish instead of waiting for frames that will not come.
        client.Outgoing.Writer.TryComplete();
        client.Socket.Dispose();
        _log("bleair client " + client.Number + " left");
    }

    void Apply(Client client, BleAirFrame frame)
    {
        // The first frame attaches the radio, whatever its operation, and makes the client one
        // that WorkLoop drains.
        if (client.Radio is null)
        {
            client.Radio = Air.Attach(client.Callbacks);
            lock (_clients) _clients.Add(client);
        }
        BleAirRadio radio = client.Radio;
        uint call = frame.Call;
        // Answers a call: the frame repeats the call's number and puts the callback's slot first.
        // For Connect, slot 2 gives the arguments [2, address, service, characteristic]. The
        // closures keep the number, so a callback that comes much later still names its call.
        void Back(int slot, params object?[] args) => Send(client, new BleAirFrame(BleAirOp.Callback, call, [slot, .. args]));
        // An exception that escaped from here would end WorkLoop, and with it the service to every
        // client; those caught below cost only the one call.
        try
        {
            switch (frame.Op)
            {
                case BleAirOp.Initialize:
                    radio.Initialize(frame.Flag(0), frame.Flag(1), () => Back(0), text => Back(1, text));
                    break;
                case BleAirOp.DeInitialize:
                    radio.DeInitialize(() => Back(0));
                    break;
                case BleAirOp.Scan:
                    radio.ScanForPeripheralsWithServices(frame.Texts(0), (address, name) => Back(0, address, name), frame.Number(1));
                    break;
                case BleAirOp.StopScan:
                    radio.StopScan();
                    break;
                case BleAirOp.Connect:
                    radio.ConnectToPeripheral(frame.Text(0), address => Back(0, address), (address, service) => Back(1, address, service),
                        (address, service, characteristic) => Back(2, address, service, characteristic), address => Back(3, address));
                    break;
                case BleAirOp.Disconnect:
                    radio.DisconnectPeripheral(frame.Text(0), address => Back(0, address));
                    break;
                case BleAirOp.RequestMtu:
                    radio.RequestMtu(frame.Text(0), frame.Number(1), (address, mtu) => Back(0, address, mtu));
                    break;
                case BleAirOp.Write:
                    // Missing bytes become an empty array, so that Length can be read.
                    byte[] data = frame.Bytes(3) ?? [];
                    radio.WriteCharacteristic(frame.Text(0), frame.Text(1), frame.Text(2), data, data.Length, frame.Flag(4),
                        characteristic => Back(0, characteristic));
                    break;
                case BleAirOp.Subscribe:
                    radio.SubscribeCharacteristicWithDeviceAddress(frame.Text(0), frame.Text(1), frame.Text(2),
                        (address, characteristic) => Back(0, address, characteristic),
                        (address, characteristic, bytes) => Back(1, address, characteristic, bytes));
                    break;
                case BleAirOp.PeripheralName:
                    radio.PeripheralName(frame.Text(0));
                    break;
                case BleAirOp.RemoveServices:
                    radio.RemoveServices();
                    break;
                case BleAirOp.RemoveCharacteristics:
                    radio.RemoveCharacteristics();
                    break;
                case BleAirOp.CreateCharacteristic:
                    // Missing bytes stay null here, with length 0, unlike in Write and
                    // UpdateValue.
                    radio.CreateCharacteristic(frame.Text(0), frame.Number(1), frame.Number(2), frame.Bytes(3), frame.Bytes(3)?.Length ?? 0,
                        (characteristic, bytes) => Back(0, characteristic, bytes));
                    break;
                case BleAirOp.CreateService:
                    radio.CreateService(frame.Text(0), frame.Flag(1), uuid => Back(0, uuid));
                    break;
                case BleAirOp.StartAdvertising:
                    // Frame arguments and callback slots are counted apart: Flag(0) is the first
                    // argument sent, Back(0) the first callback.
                    radio.StartAdvertising(() => Back(0), frame.Flag(0), frame.Flag(1), frame.Number(2), frame.Bytes(3));
                    break;
                case BleAirOp.StopAdvertising:
                    radio.StopAdvertising(() => Back(0));
                    break;
                case BleAirOp.UpdateValue:
                    byte[] value = frame.Bytes(1) ?? [];
                    radio.UpdateCharacteristicValue(frame.Text(0), value, value.Length);
                    break;
                default:
                    // The client stays connected, but gets no answer to this call.
                    _log("bleair client " + client.Number + " skip op " + (int)frame.Op);
                    break;
            }
        }
        catch (Exception e) when (e is InvalidCastException or IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            _log("bleair client " + client.Number + " skip " + frame.Op + ": arguments of the wrong kind");
        }
    }

    Client[] Clients()
    {
        // A copy, so callers can loop without holding the lock and without failing when the list
        // changes.
        lock (_clients) return [.. _clients];
    }

    static void Send(Client client, BleAirFrame frame)
    {
        // Once Outgoing is completed TryWrite returns false, and the frame is dropped without an
        // error.
        if (!client.Gone) client.Outgoing.Writer.TryWrite(frame.Encode());
    }

    /// <summary>Stops listening, ends every connection and removes the socket file.</summary>
    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first, so that the loops see an ending broker when their sockets close
        // under them.
        await _life.CancelAsync().ConfigureAwait(false);
        _listener?.Dispose();
        foreach (Client client in Clients()) client.Socket.Dispose();
        try
        {
            await Task.WhenAll(_tasks.ToArray()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }
        // Skipped when Start never got to listen, since the path may then belong to another broker
        // or be someone's file.
        if (_listener is not null) File.Delete(_path);
        // Comes after the wait, because the loops use its token until they end.
        _life.Dispose();
    }
}
