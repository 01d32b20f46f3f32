using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Qelo;

namespace Server;

/// <summary>One datagram and where it came from; both none when a receive was cancelled.</summary>
public readonly record struct Datagram(byte[]? Bytes, IPEndPoint? Sender);

/// <summary>
/// A small wrapper around one IPv4 UDP socket: a sending socket on a local port, or a listening
/// socket joined to a multicast group. A pending receive ends at once when its token is
/// cancelled. Open, then closed, then disposed; each step runs once.
/// </summary>
public sealed class QeloUdpClient : IDisposable
{
    const int SendBufferSize = 32768;
    // Room for the largest datagram, so an oversized one comes in whole and is seen for what it is.
    const int ReceiveBufferLength = 65536;
    const int Open = 0;
    const int Closed = 1;
    const int Disposed = 2;

    static readonly Logger _log = new("QeloUdpClient");
    static readonly Limiter _failLog = _log.Every(50);
    static readonly Limiter _capLog = _log.Every(50);

    readonly IPEndPoint? _multicast;
    readonly MulticastOption? _membership;
    readonly Socket _client;
    readonly byte[] _receiveBuffer = new byte[ReceiveBufferLength];
    int _lifeCycle;

    QeloUdpClient(Socket client, IPEndPoint? multicast = null, MulticastOption? membership = null)
    {
        _client = client;
        _multicast = multicast;
        _membership = membership;
    }

    /// <summary>
    /// A sending socket on the set interface, bound on every local address to the first free port
    /// of the setup's range; throws when the interface is not there or every port is taken.
    /// </summary>
    public static QeloUdpClient CreateSender(MulticastSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        InterfaceChoice? nic = Interface(setup.Interface);
        for (int port = setup.SendPortFirst; port <= setup.SendPortLast; port++)
            if (Create(port, nic) is { } client) return client;
        throw new IOException(string.Format(CultureInfo.InvariantCulture, "no free port in {0}..{1}", setup.SendPortFirst, setup.SendPortLast));
    }

    static QeloUdpClient? Create(int port, InterfaceChoice? nic)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            nic?.SendOn(socket);
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            return new QeloUdpClient(socket);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            socket.Dispose();
            _log.D?.Log("Fail bind port " + port.ToString(CultureInfo.InvariantCulture) + " " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// A socket joined to the group on the set interface, bound to the group's port beside other
    /// sockets on it, with the setup's receive buffer; none on any failure, with a line.
    /// </summary>
    public static QeloUdpClient? Create(IPEndPoint group, MulticastSetup setup)
    {
        ArgumentNullException.ThrowIfNull(group);
        ArgumentNullException.ThrowIfNull(setup);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            SetReceiveBuffer(socket, setup.ReceiveBuffer);
            socket.SendBufferSize = SendBufferSize;
            socket.Bind(new IPEndPoint(IPAddress.Any, group.Port));
            MulticastOption membership = Interface(setup.Interface) is { } nic ? nic.Membership(group.Address) : new MulticastOption(group.Address);
            socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.AddMembership, membership);
            return new QeloUdpClient(socket, group, membership);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            socket.Dispose();
            _failLog.Log(3)?.Log("Fail join " + group + " on interface(" + setup.Interface + ") " + ex.Message);
            return null;
        }
    }

    /// <summary>The next datagram and its sender; the empty result once the token is cancelled.</summary>
    public async Task<Datagram> ReceiveAsync(CancellationToken token)
    {
        try
        {
            SocketReceiveFromResult got = await _client.ReceiveFromAsync(_receiveBuffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), token)
                .ConfigureAwait(false);
            return new Datagram(_receiveBuffer.AsSpan(0, got.ReceivedBytes).ToArray(), got.RemoteEndPoint as IPEndPoint);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return default;
        }
    }

    /// <summary>Sends the bytes as one datagram; none sends nothing. Answers the bytes sent.</summary>
    public async Task<int> SendAsync(byte[]? data, IPEndPoint destination)
    {
        if (data is null) return 0;
        return await _client.SendToAsync(data, SocketFlags.None, destination).ConfigureAwait(false);
    }

    /// <summary>Leaves the joined group and closes the socket; only while open.</summary>
    public void Close()
    {
        if (Interlocked.CompareExchange(ref _lifeCycle, Closed, Open) != Open) return;
        if (_membership is { } membership)
        {
            try
            {
                _client.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.DropMembership, membership);
            }
            catch (SocketException ex)
            {
                // Closing the socket leaves the group anyway.
                _log.D?.Log("Fail leave " + _multicast + " " + ex.Message);
            }
        }
        _client.Close();
    }

    public void Dispose()
    {
        Close();
        if (Interlocked.Exchange(ref _lifeCycle, Disposed) == Disposed) return;
        _client.Dispose();
    }

    // The kernel may grant less than asked (Linux caps it at net.core.rmem_max, and reports twice
    // what it grants for its own bookkeeping); a burst of parts that does not fit is lost.
    static void SetReceiveBuffer(Socket socket, int asked)
    {
        socket.ReceiveBufferSize = asked;
        int granted = socket.ReceiveBufferSize;
        string line = string.Format(CultureInfo.InvariantCulture, "Set receive buffer asked({0}) granted({1})", asked, granted);
        if (granted >= asked * 2L) _log.D?.Log(line);
        else _capLog.Log(3)?.Log(line + ", capped by net.core.rmem_max: bursts of parts may be lost");
    }

    static InterfaceChoice? Interface(string setting)
    {
        if (string.IsNullOrEmpty(setting)) return null;
        if (IPAddress.TryParse(setting, out IPAddress? address) && address.AddressFamily == AddressFamily.InterNetwork)
            return new InterfaceChoice(address, 0);
        foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.Name != setting) continue;
            if (nic.GetIPProperties().GetIPv4Properties() is { } ipv4) return new InterfaceChoice(null, ipv4.Index);
        }
        throw new ArgumentException("no IPv4 interface named " + setting);
    }

    /// <summary>An interface by its address or, when named, by its index.</summary>
    sealed record InterfaceChoice(IPAddress? Address, int Index)
    {
        public void SendOn(Socket socket)
        {
            if (Address is { } address)
                socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastInterface, address.GetAddressBytes());
            else
                socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastInterface, IPAddress.HostToNetworkOrder(Index));
        }

        public MulticastOption Membership(IPAddress group) =>
            Address is { } address ? new MulticastOption(group, address) : new MulticastOption(group, Index);
    }
}
