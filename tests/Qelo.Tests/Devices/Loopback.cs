using System.Net;
using System.Net.Sockets;
using Server;

namespace Qelo.Tests.Devices;

/// <summary>Multicast kept on 127.0.0.1: the setup the components get, free ports, and a plain socket that sends from any loopback address.</summary>
static class Loopback
{
    public static readonly IPAddress Group = IPAddress.Parse("224.0.0.255");

    /// <summary>Joins and sends on loopback, the burst-sized receive buffer, sending ports the kernel picks.</summary>
    public static MulticastSetup Setup(TimeProvider? time = null, string nic = "127.0.0.1", int first = 0, int last = 0) =>
        new(nic, 256 * 1024, first, last, time ?? TimeProvider.System);

    /// <summary>A group endpoint on a port nothing uses now.</summary>
    public static IPEndPoint FreeGroup() => new(Group, FreePorts(1));

    /// <summary>The first of <paramref name="count"/> consecutive UDP ports that are free now.</summary>
    public static int FreePorts(int count)
    {
        for (int attempt = 0; ; attempt++)
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Any, 0));
            int first = ((IPEndPoint)probe.LocalEndPoint!).Port;
            if (first + count - 1 <= IPEndPoint.MaxPort && Enumerable.Range(first + 1, count - 1).All(IsFree)) return first;
            Assert.True(attempt < 100, "no run of free ports");
        }
    }

    /// <summary>Sends one datagram to the group from a socket bound to <paramref name="from"/>, out through loopback.</summary>
    public static void Send(IPEndPoint group, byte[] datagram, string from = "127.0.0.1")
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastInterface, IPAddress.Loopback.GetAddressBytes());
        socket.SendTo(datagram, group);
    }

    /// <summary>Sends a datagram now and then until the condition holds: the listener has joined and taken it.</summary>
    public static async Task SendUntil(IPEndPoint group, byte[] datagram, Func<bool> heard)
    {
        for (int i = 0; i < 500 && !heard(); i++)
        {
            Send(group, datagram);
            await Task.Delay(10);
        }
        Assert.True(heard(), "the listener took a datagram");
    }

    /// <summary>The reader has taken at least one datagram that was not a message, so it has joined the group.</summary>
    public static bool TookJunk(MessageReader reader) =>
        !reader.ReportCounts().Contains("nullCount : 0 ", StringComparison.Ordinal);

    /// <summary>Waits, boundedly, for a task a component's loop ends with.</summary>
    public static async Task Ends(Task loop, string what)
    {
        Task done = await Task.WhenAny(loop, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(done == loop, what);
    }

    static bool IsFree(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
