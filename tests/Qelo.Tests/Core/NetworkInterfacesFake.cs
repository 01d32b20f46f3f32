using System.Net;
using System.Net.NetworkInformation;

namespace Qelo.Tests.Core;

/// <summary>A machine's interfaces as a test lays them out; the list can change between reads.</summary>
sealed class NetworkInterfacesFake : INetworkInterfaces
{
    public List<NetworkInterfaceFacts> Interfaces { get; } = [];

    public IReadOnlyList<NetworkInterfaceFacts> List() => Interfaces.ToArray();

    public NetworkInterfacesFake Add(
        string name,
        string addresses,
        NetworkInterfaceType type = NetworkInterfaceType.Ethernet,
        bool up = true,
        bool receiveOnly = false)
    {
        IPAddress[] parsed = addresses.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(IPAddress.Parse).ToArray();
        Interfaces.Add(new NetworkInterfaceFacts(name, type, up, receiveOnly, parsed));
        return this;
    }
}
