using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Qelo.FakeCloud;

/// <summary>One request the fake received, with when it arrived by the fake's clock.</summary>
public sealed record SntpRequest(byte[] Bytes, IPEndPoint From, DateTime ArrivedAt);

/// <summary>
/// A time server (RFC 4330) on a local UDP port. Its clock is the given clock plus
/// <see cref="OffsetMs"/>; it answers a client request of version 1 to 4 the way
/// <see cref="Answer"/> says and ignores anything else, as a real server would.
/// </summary>
public sealed class FakeSntpServer : IAsyncDisposable
{
    const int MessageSize = 48;
    static readonly DateTime Epoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    readonly Socket _socket;
    readonly TimeProvider _clock;
    readonly CancellationTokenSource _stop = new();
    readonly Channel<SntpRequest> _requests = Channel.CreateUnbounded<SntpRequest>();
    readonly ConcurrentQueue<string> _rejections = new();
    readonly Task _loop;
    int _requestCount;

    FakeSntpServer(Socket socket, TimeProvider clock)
    {
        _socket = socket;
        _clock = clock;
        _loop = Task.Run(ServeAsync);
    }

    /// <summary>Listens on <paramref name="address"/> (127.0.0.1 unless given) and a port the system picks unless given.</summary>
    public static FakeSntpServer Start(TimeProvider? clock = null, IPAddress? address = null, int port = 0)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(address ?? IPAddress.Loopback, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new FakeSntpServer(socket, clock ?? TimeProvider.System);
    }

    public IPEndPoint EndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    public int Port => EndPoint.Port;

    /// <summary>How far the server's clock runs ahead of its given clock, in milliseconds.</summary>
    public double OffsetMs { get; set; }

    public SntpAnswer Answer { get; set; } = SntpAnswer.Good;

    /// <summary>Runs when a request has arrived, before the server reads its clock (a test can step it here).</summary>
    public Action? BeforeReceiveStamp { get; set; }

    /// <summary>Runs after the reply is stamped, just before it is sent.</summary>
    public Action? BeforeSend { get; set; }

    public int RequestCount => Volatile.Read(ref _requestCount);

    /// <summary>Why datagrams went unanswered, other than a silent answer mode.</summary>
    public IReadOnlyList<string> Rejections => _rejections.ToArray();

    /// <summary>The next client request received, waiting at most <paramref name="bound"/>.</summary>
    public async Task<SntpRequest> NextRequestAsync(TimeSpan bound)
    {
        using var timeout = new CancellationTokenSource(bound);
        return await _requests.Reader.ReadAsync(timeout.Token);
    }

    async Task ServeAsync()
    {
        var buffer = new byte[1024];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await _socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            var from = (IPEndPoint)received.RemoteEndPoint;
            byte[] request = buffer.AsSpan(0, received.ReceivedBytes).ToArray();
            string? refusal = Refusal(request);
            if (refusal is not null)
            {
                _rejections.Enqueue(refusal);
                continue;
            }
            Interlocked.Increment(ref _requestCount);
            BeforeReceiveStamp?.Invoke();
            DateTime receivedAt = ServerNow();
            _requests.Writer.TryWrite(new SntpRequest(request, from, _clock.GetUtcNow().UtcDateTime));

            SntpAnswer answer = Answer;
            if (answer == SntpAnswer.Silent) continue;
            byte[] reply = Reply(request, receivedAt, answer);
            BeforeSend?.Invoke();
            try
            {
                await _socket.SendToAsync(reply, SocketFlags.None, from, _stop.Token);
            }
            catch (Exception) when (!_stop.IsCancellationRequested)
            {
                _rejections.Enqueue("send failed to " + from);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    static string? Refusal(byte[] request)
    {
        if (request.Length < MessageSize) return "request of " + request.Length + " bytes";
        int version = (request[0] >> 3) & 7;
        int mode = request[0] & 7;
        if (mode != 3) return "request mode " + mode;
        if (version is < 1 or > 4) return "request version " + version;
        return null;
    }

    byte[] Reply(byte[] request, DateTime receivedAt, SntpAnswer answer)
    {
        var reply = new byte[MessageSize];
        int version = (request[0] >> 3) & 7;
        int leap = answer == SntpAnswer.LeapAlarm ? 3 : 0;
        int mode = answer switch
        {
            SntpAnswer.ClientMode => 3,
            SntpAnswer.UnknownMode => 0,
            _ => 4,
        };
        reply[0] = (byte)((leap << 6) | (version << 3) | mode);
        reply[1] = answer switch
        {
            SntpAnswer.StratumZero => 0,
            SntpAnswer.StratumSixteen => 16,
            _ => 2,
        };
        reply[2] = request[2];
        reply[3] = unchecked((byte)-20);
        "LOCL"u8.CopyTo(reply.AsSpan(12));
        if (answer == SntpAnswer.StratumZero) "RATE"u8.CopyTo(reply.AsSpan(12));

        DateTime transmitAt = ServerNow();
        WriteTimestamp(reply.AsSpan(16), receivedAt);
        request.AsSpan(40, 8).CopyTo(reply.AsSpan(24));
        if (answer == SntpAnswer.WrongOriginate) reply[31] ^= 1;
        WriteTimestamp(reply.AsSpan(32), receivedAt);
        if (answer != SntpAnswer.ZeroTransmit) WriteTimestamp(reply.AsSpan(40), transmitAt);
        return answer == SntpAnswer.Short ? reply[..40] : reply;
    }

    DateTime ServerNow() => _clock.GetUtcNow().UtcDateTime.AddMilliseconds(OffsetMs);

    /// <summary>
    /// Seconds since 1900 taken modulo 2^32 (so after 2036 they start again from 0), and the
    /// fraction rounded up, so a time on a whole millisecond reads back as that millisecond.
    /// </summary>
    static void WriteTimestamp(Span<byte> field, DateTime time)
    {
        long ticks = (time - Epoch).Ticks;
        ulong seconds = (ulong)(ticks / TimeSpan.TicksPerSecond);
        ulong rest = (ulong)(ticks % TimeSpan.TicksPerSecond);
        ulong fraction = ((rest << 32) + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond;
        BinaryPrimitives.WriteUInt32BigEndian(field, (uint)seconds);
        BinaryPrimitives.WriteUInt32BigEndian(field[4..], (uint)fraction);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _socket.Dispose();
        try { await _loop; } catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}
