using System.Net;

namespace Qelo;

/// <summary>The settings of local caption sharing over multicast (the mode, name and meta are with the other settings).</summary>
public static partial class AppState
{
    static readonly IPAddress ServerGroup = IPAddress.Parse("224.0.0.255");

    // Settings: the ports of the discovery group (adverts) and the data group (captions).
    public static int MulticastDiscoveryPort = 55000;
    public static int MulticastDataPort = 55001;

    // Settings: the local ports a sending socket may take, the first free one from the first.
    public static int MulticastSendPortFirst = 55055;
    public static int MulticastSendPortLast = 55155;

    // Setting: the interface multicast is sent and joined on, by name ("eth0") or IPv4 address;
    // empty leaves the choice to the kernel's routes.
    public static string MulticastInterface = "";

    // Setting: the receive buffer asked for the data and discovery sockets, in bytes. A burst of
    // 255 parts does not fit 32 KiB; the kernel caps what it grants at net.core.rmem_max.
    public static int MulticastReceiveBuffer = 256 * 1024;

    // Setting: scheme and host of the maker's content host, where the generic splash picture of
    // an advert lives; empty when not configured.
    public static string MulticastMetaHost = "";

    /// <summary>The caption data group.</summary>
    public static IPEndPoint ServerMulticastEndpoint => new(ServerGroup, PortOr(MulticastDataPort, 55001));

    /// <summary>The discovery group, where adverts go.</summary>
    public static IPEndPoint ServerDiscoveryEndpoint => new(ServerGroup, PortOr(MulticastDiscoveryPort, 55000));

    static int PortOr(int port, int fallback) => port is >= IPEndPoint.MinPort and <= IPEndPoint.MaxPort ? port : fallback;
}
