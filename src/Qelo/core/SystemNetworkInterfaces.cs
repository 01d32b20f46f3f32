using System.Net;
using System.Net.NetworkInformation;

namespace Qelo;

/// <summary>The interfaces the operating system reports.</summary>
public sealed class SystemNetworkInterfaces : INetworkInterfaces
{
    static readonly Logger _log = new("Network");

    public IReadOnlyList<NetworkInterfaceFacts> List()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Select(Facts).ToArray();
        }
        catch (NetworkInformationException ex)
        {
            _log.W?.Log("Fail listing interfaces: " + ex.Message);
            return [];
        }
    }

    static NetworkInterfaceFacts Facts(NetworkInterface nic) => new(
        nic.Name,
        nic.NetworkInterfaceType,
        nic.OperationalStatus == OperationalStatus.Up,
        IsReceiveOnly(nic),
        nic.GetIPProperties().UnicastAddresses.Select(u => u.Address).ToArray());

    // Not every platform can tell; an interface that cannot say is taken as able to send.
    static bool IsReceiveOnly(NetworkInterface nic)
    {
        try { return nic.IsReceiveOnly; }
        catch (PlatformNotSupportedException) { return false; }
    }
}
