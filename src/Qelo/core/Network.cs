using System.Buffers.Binary;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;

namespace Qelo;

/// <summary>
/// The device's place on the local network: the byte forms that the multicast adverts carry, and
/// the device's own IPv4 and IPv6 addresses. Keeps no state beyond the interface source.
/// </summary>
public static partial class Network
{
    /// <summary>Bytes in one pooled datagram buffer: the largest datagram every path carries unfragmented.</summary>
    public const int MaxUdpPacketSize = 508;

    /// <summary>The longest endpoint form the decoder's length check admits.</summary>
    public const int MaxIpEpSize = 10;

    /// <summary>The port the route probe connects to; connecting a datagram socket sends nothing.</summary>
    public const int RouteProbePort = 65530;

    const int EndpointSize = 6;

    static readonly Logger _log = new("Network");
    // The address state updates every few seconds; a bad setting needs saying now and then, not each time.
    static readonly Limiter _badTargetLog = _log.Every(100);
    static readonly INetworkInterfaces SystemInterfaces = new SystemNetworkInterfaces();
    static INetworkInterfaces _interfaces = SystemInterfaces;

    /// <summary>Where the interface scan gets the machine's interfaces; tests put their own list here.</summary>
    public static INetworkInterfaces Interfaces
    {
        get => Volatile.Read(ref _interfaces);
        set => Volatile.Write(ref _interfaces, value ?? SystemInterfaces);
    }

    /// <summary>The UTF-8 bytes of the text, with no length and no terminator; absent or empty gives none.</summary>
    public static bool Encode(string? s, out byte[] bytes)
    {
        bytes = string.IsNullOrEmpty(s) ? [] : Encoding.UTF8.GetBytes(s);
        return true;
    }

    /// <summary>Four IPv4 address bytes in network order, then the port big-endian; false for any other family.</summary>
    public static bool Encode(IPEndPoint? ipend, out byte[]? bytes)
    {
        bytes = null;
        if (ipend is null || ipend.AddressFamily != AddressFamily.InterNetwork) return false;
        var form = new byte[EndpointSize];
        if (!ipend.Address.TryWriteBytes(form, out int written) || written != 4) return false;
        BinaryPrimitives.WriteUInt16BigEndian(form.AsSpan(4), (ushort)ipend.Port);
        bytes = form;
        return true;
    }

    /// <summary>The IPv4 endpoint of a 6-byte form; false for any other length.</summary>
    public static bool Decode(byte[]? bytes, out IPEndPoint? ipend)
    {
        ipend = null;
        // A 10-byte form passes the length check but its 8 address bytes make no address.
        if (bytes is null || bytes.Length != EndpointSize) return false;
        var address = new IPAddress(bytes.AsSpan(0, 4));
        ipend = new IPEndPoint(address, BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4)));
        return true;
    }

    public static IPAddress? LocalIPv4() => LocalAddress(AddressFamily.InterNetwork);

    public static IPAddress? LocalIPv6() => LocalAddress(AddressFamily.InterNetworkV6);

    public static IPAddress? LocalIPv4Scan() => Scan(AddressFamily.InterNetwork);

    public static IPAddress? LocalIPv6Scan() => Scan(AddressFamily.InterNetworkV6);

    public static IPAddress? LocalIPv4Bind() => RouteProbe(AddressFamily.InterNetwork, AppState.RouteProbeIPv4);

    public static IPAddress? LocalIPv6Bind() => RouteProbe(AddressFamily.InterNetworkV6, AppState.RouteProbeIPv6);

    /// <summary>
    /// Whether some usable interface holds an address that reaches beyond this device: anything
    /// but loopback and IPv6 link-local.
    /// </summary>
    public static bool IsReachable() => UsableInterfaces().Any(i => i.Addresses.Any(a =>
        !IPAddress.IsLoopback(a) && !a.IsIPv6LinkLocal));

    static IPAddress? LocalAddress(AddressFamily family)
    {
        IPAddress? scanned = Scan(family);
        if (scanned is not null) return scanned;
        // The probe takes whatever interface routes outward, which would defeat a pinned one.
        if (AppState.NetworkInterfaceName.Length > 0) return null;
        return family == AddressFamily.InterNetwork ? LocalIPv4Bind() : LocalIPv6Bind();
    }

    static IPAddress? Scan(AddressFamily family) => UsableInterfaces()
        .SelectMany(i => i.Addresses)
        .FirstOrDefault(a => a.AddressFamily == family);

    /// <summary>
    /// The interfaces, in the platform's order, that are up and can send: Ethernet and Wi-Fi ones,
    /// or only the pinned one (of any type) when a setting names it.
    /// </summary>
    static IEnumerable<NetworkInterfaceFacts> UsableInterfaces()
    {
        string pinned = AppState.NetworkInterfaceName;
        IReadOnlyList<NetworkInterfaceFacts> all = Interfaces.List();
        if (pinned.Length > 0 && !all.Any(i => i.Name == pinned))
            _log.D?.Log("Miss pinned interface(" + pinned + ")");
        return all.Where(i => i.IsUp && !i.IsReceiveOnly && (pinned.Length > 0
            ? i.Name == pinned
            : i.Type is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211));
    }

    /// <summary>The local address the system picks for a route to <paramref name="target"/>; none on any failure.</summary>
    static IPAddress? RouteProbe(AddressFamily family, string target)
    {
        if (target.Length == 0) return null;
        if (!IPAddress.TryParse(target, out IPAddress? address) || address.AddressFamily != family)
        {
            _badTargetLog.Log(3)?.Log("Skip route probe, target(" + target + ") is no " + FamilyName(family) + " address");
            return null;
        }
        try
        {
            using var socket = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
            socket.Connect(address, RouteProbePort);
            return (socket.LocalEndPoint as IPEndPoint)?.Address;
        }
        catch (SocketException ex)
        {
            _log.D?.Log("Fail route probe " + FamilyName(family) + " " + ex.SocketErrorCode.ToString() + ": " + ex.Message);
            return null;
        }
    }

    static string FamilyName(AddressFamily family) => family == AddressFamily.InterNetwork ? "IPv4" : "IPv6";

    /// <summary>Back to the machine's own interfaces; tests only.</summary>
    internal static void ResetForTests() => Interfaces = SystemInterfaces;
}
