using System.Net;
using System.Net.NetworkInformation;

namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public sealed class NetworkAddressTests : IDisposable
{
    readonly NetworkScope _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void Scan_takes_the_first_address_of_the_family_from_the_first_usable_interface()
    {
        _net.Machine
            .Add("lo", "127.0.0.1,::1", NetworkInterfaceType.Loopback)
            .Add("eth9", "192.0.2.9", up: false)
            .Add("mon0", "192.0.2.8", receiveOnly: true)
            .Add("tun0", "10.8.0.2", NetworkInterfaceType.Tunnel)
            .Add("eth0", "fe80::1,192.0.2.2,192.0.2.3")
            .Add("wlan0", "192.0.2.4,fd00::4", NetworkInterfaceType.Wireless80211);

        Assert.Equal(IPAddress.Parse("192.0.2.2"), Network.LocalIPv4Scan());
        Assert.Equal(IPAddress.Parse("fe80::1"), Network.LocalIPv6Scan());
    }

    [Fact]
    public void Wifi_counts_when_no_wired_interface_has_the_family()
    {
        _net.Machine
            .Add("eth0", "fe80::1")
            .Add("wlan0", "192.0.2.4", NetworkInterfaceType.Wireless80211);

        Assert.Equal(IPAddress.Parse("192.0.2.4"), Network.LocalIPv4());
    }

    [Fact]
    public void Without_a_scanned_address_the_route_probe_answers()
    {
        _net.Machine.Add("lo", "127.0.0.1,::1", NetworkInterfaceType.Loopback);

        Assert.Null(Network.LocalIPv4Scan());
        Assert.Equal(IPAddress.Loopback, Network.LocalIPv4());
        Assert.Equal(IPAddress.IPv6Loopback, Network.LocalIPv6());
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("::1", "127.0.0.1")]
    [InlineData("not-an-address", "also not")]
    public void A_route_probe_target_that_is_empty_or_of_the_wrong_family_gives_none(string ipv4Target, string ipv6Target)
    {
        AppState.RouteProbeIPv4 = ipv4Target;
        AppState.RouteProbeIPv6 = ipv6Target;

        Assert.Null(Network.LocalIPv4Bind());
        Assert.Null(Network.LocalIPv6Bind());
    }

    [Fact]
    public void A_pinned_interface_is_the_only_source_whatever_its_type()
    {
        _net.Machine
            .Add("eth0", "192.0.2.2")
            .Add("usb0", "198.51.100.5,fd00::5", NetworkInterfaceType.Unknown);
        AppState.NetworkInterfaceName = "usb0";

        Assert.Equal(IPAddress.Parse("198.51.100.5"), Network.LocalIPv4());
        Assert.Equal(IPAddress.Parse("fd00::5"), Network.LocalIPv6());
    }

    [Theory]
    [InlineData("wlan0")]   // not on this machine
    [InlineData("eth1")]    // down
    public void A_pinned_interface_that_cannot_serve_gives_none_not_another_interfaces_address(string pinned)
    {
        _net.Machine
            .Add("eth0", "192.0.2.2")
            .Add("eth1", "192.0.2.3", up: false);
        AppState.NetworkInterfaceName = pinned;

        // The route probe would answer 127.0.0.1 here; a pin must not fall back to it.
        Assert.Null(Network.LocalIPv4());
        Assert.Null(Network.LocalIPv6());
        Assert.False(Network.IsReachable());
    }

    [Fact]
    public void Reachable_only_with_an_address_beyond_this_device()
    {
        _net.Machine
            .Add("lo", "127.0.0.1,::1", NetworkInterfaceType.Loopback)
            .Add("eth0", "fe80::1");
        Assert.False(Network.IsReachable());

        _net.Machine.Add("wlan0", "192.0.2.4", NetworkInterfaceType.Wireless80211);
        Assert.True(Network.IsReachable());
    }

    [Fact]
    public void The_real_interface_list_reads_without_failing()
    {
        Network.ResetForTests();

        Assert.All(Network.Interfaces.List(), i => Assert.False(string.IsNullOrEmpty(i.Name)));
    }
}
