using System.Net;
using System.Net.NetworkInformation;

namespace Qelo;

/// <summary>The machine's network interfaces, as the address scan and the reachability check read them.</summary>
public interface INetworkInterfaces
{
    /// <summary>Every interface in the platform's order; empty when they cannot be listed.</summary>
    IReadOnlyList<NetworkInterfaceFacts> List();
}

/// <summary>What the scan needs of one interface: its unicast addresses in the platform's order.</summary>
public sealed record NetworkInterfaceFacts(
    string Name,
    NetworkInterfaceType Type,
    bool IsUp,
    bool IsReceiveOnly,
    IReadOnlyList<IPAddress> Addresses);
