using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Qelo.Util.Sntp;

/// <summary>
/// A Simple Network Time Protocol client (RFC 4330, version 3, client mode). Each connect is one
/// exchange with the next host of its pool, in turn; the properties give that exchange's result.
/// </summary>
public sealed class Client
{
    const int MessageSize = 48;
    // Leap indicator 0, version 3, mode 3 (client).
    const byte Request = 27;
    const int OriginateOffset = 24;
    const int ReceiveOffset = 32;
    const int TransmitOffset = 40;

    readonly string[] _hostPool;
    readonly int _port;
    readonly TimeProvider _time;
    readonly byte[] _sntpData = new byte[MessageSize];
    // Room for a reply with extension fields, so a long one is not cut to look short.
    readonly byte[] _received = new byte[Network.MaxUdpPacketSize];
    int _hostNext;

    public Client(IReadOnlyList<string> hostPool, int port, TimeProvider? time = null)
    {
        _hostPool = hostPool.ToArray();
        _port = port;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>T4: the device's UTC time when the reply arrived.</summary>
    public DateTime DestinationTimestamp { get; private set; }

    public Mode Mode => (_sntpData[0] & 7) switch
    {
        1 => Mode.SymmetricActive,
        2 => Mode.SymmetricPassive,
        3 => Mode.Client,
        4 => Mode.Server,
        5 => Mode.Broadcast,
        _ => Mode.Unknown,
    };

    /// <summary>T1: the request's transmit time, as the server echoed it.</summary>
    public DateTime OriginateTimestamp => NtpTimestamp.Read(_sntpData.AsSpan(OriginateOffset));

    /// <summary>T2: when the server received the request.</summary>
    public DateTime ReceiveTimestamp => NtpTimestamp.Read(_sntpData.AsSpan(ReceiveOffset));

    /// <summary>The request's send time before the exchange; T3, when the server replied, after it.</summary>
    public DateTime TransmitTimestamp
    {
        get => NtpTimestamp.Read(_sntpData.AsSpan(TransmitOffset));
        set => NtpTimestamp.Write(_sntpData.AsSpan(TransmitOffset), value);
    }

    /// <summary>Milliseconds to add to the device clock to match the server's; positive when the device is behind.</summary>
    public double LocalClockOffset =>
        ((ReceiveTimestamp - OriginateTimestamp) + (TransmitTimestamp - DestinationTimestamp)).TotalMilliseconds / 2;

    /// <summary>Milliseconds the exchange spent on the network, without the server's own time.</summary>
    public double RoundTripDelay =>
        ((DestinationTimestamp - OriginateTimestamp) - (TransmitTimestamp - ReceiveTimestamp)).TotalMilliseconds;

    public DateTime GetNetworkTime() => Now().AddMilliseconds(LocalClockOffset);

    public string NextHost()
    {
        if (_hostPool.Length == 0) throw new SntpException("failure no sntp host");
        string host = _hostPool[_hostNext % _hostPool.Length];
        _hostNext = (_hostNext + 1) % _hostPool.Length;
        return host;
    }

    public Task ConnectAsync(int timeOut, CancellationToken token = default) => ConnectAsync(NextHost(), timeOut, token);

    /// <summary>
    /// One exchange, all of it (name lookup included) within <paramref name="timeOut"/> ms. Fails with
    /// "response timeout" when no reply comes, "response invalid" for a reply that is no usable answer
    /// to this request, and with the socket's message for a socket error; cancellation ends it at once.
    /// </summary>
    public async Task ConnectAsync(string host, int timeOut, CancellationToken token = default)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(timeOut), _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, timeout.Token);
        try
        {
            IPAddress address = await ResolveAsync(host, linked.Token).ConfigureAwait(false);
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            await socket.ConnectAsync(address, _port, linked.Token).ConfigureAwait(false);

            Array.Clear(_sntpData);
            _sntpData[0] = Request;
            TransmitTimestamp = Now();
            ulong sent = BinaryPrimitives.ReadUInt64BigEndian(_sntpData.AsSpan(TransmitOffset));

            await socket.SendAsync(_sntpData, SocketFlags.None, linked.Token).ConfigureAwait(false);
            int length = await socket.ReceiveAsync(_received, SocketFlags.None, linked.Token).ConfigureAwait(false);
            DestinationTimestamp = Now();

            if (!IsAnswer(_received.AsSpan(0, length), sent))
                throw new SntpException("failure host(" + host + ") response invalid");
            _received.AsSpan(0, MessageSize).CopyTo(_sntpData);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !token.IsCancellationRequested)
        {
            throw new TimeoutException("failure host(" + host + ") response timeout");
        }
        catch (SocketException ex)
        {
            throw new SntpException(ex.Message, ex);
        }
    }

    /// <summary>
    /// The checks a client makes of a reply (RFC 4330, section 5): a whole message from a server,
    /// not an alarm, from a synchronised stratum (0 is a kiss-o'-death), with a transmit time, and
    /// echoing this request's transmit time.
    /// </summary>
    static bool IsAnswer(ReadOnlySpan<byte> reply, ulong sent)
    {
        if (reply.Length < MessageSize) return false;
        int leap = reply[0] >> 6;
        int mode = reply[0] & 7;
        int stratum = reply[1];
        return leap != 3
            && mode == (int)Mode.Server
            && stratum is >= 1 and <= 15
            && BinaryPrimitives.ReadUInt64BigEndian(reply[TransmitOffset..]) != 0
            && BinaryPrimitives.ReadUInt64BigEndian(reply[OriginateOffset..]) == sent;
    }

    static async Task<IPAddress> ResolveAsync(string host, CancellationToken token)
    {
        IPAddress[] addresses = await Dns.GetHostAddressesAsync(host, AddressFamily.InterNetwork, token).ConfigureAwait(false);
        // The lookup asked for IPv4 only, but the first IPv4 address is the one wanted whatever it returns.
        return addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? throw new SntpException("failure host(" + host + ") no IPv4 address");
    }

    DateTime Now() => _time.GetUtcNow().UtcDateTime;
}
