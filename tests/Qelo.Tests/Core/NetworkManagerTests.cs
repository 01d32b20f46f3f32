using System.Net;

namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public sealed class NetworkManagerTests : IDisposable
{
    const string Loopback = "http://127.0.0.1:55007/";
    readonly NetworkScope _net = new();
    readonly NetworkWebServerFake _server = new();

    public NetworkManagerTests() => AppState.TheWebServer = _server;

    public void Dispose() => _net.Dispose();

    [Fact]
    public void First_update_without_network_publishes_only_the_port_and_leaves_the_server_alone()
    {
        _net.NoRoute();
        NetworkManager manager = NetworkManager.Shared;

        manager.Update();

        Assert.Equal(new NetworkManager.StateType("55007", null, null, null, null), manager.State);
        Assert.Empty(_server.Calls);
        Assert.Equal([Loopback], _server.Prefixes);
    }

    [Fact]
    public void An_IPv4_change_moves_the_servers_prefix_and_keeps_loopback()
    {
        _net.Machine.Add("eth0", "192.0.2.2,fd00::2");
        NetworkManager manager = NetworkManager.Shared;
        manager.Update();
        Assert.Equal([Loopback, "http://192.0.2.2:55007/"], _server.Prefixes);
        Assert.Equal(["LogPrefixes", "RemPrefix ", "AddPrefix http://192.0.2.2:55007/", "LogPrefixes"], _server.Calls);

        _net.Machine.Interfaces.Clear();
        _net.Machine.Add("eth0", "198.51.100.7,fd00::2");
        manager.Update();

        NetworkManager.StateType state = manager.State;
        Assert.Equal(IPAddress.Parse("198.51.100.7"), state.LocalIPv4);
        Assert.Equal("http://198.51.100.7:55007/", state.LocalPathIPv4);
        Assert.Equal("http://[fd00::2]:55007/", state.LocalPathIPv6);
        Assert.Equal([Loopback, "http://198.51.100.7:55007/"], _server.Prefixes);
        Assert.Equal(
            ["LogPrefixes", "RemPrefix http://192.0.2.2:55007/", "AddPrefix http://198.51.100.7:55007/", "LogPrefixes"],
            _server.Calls.Skip(4));
    }

    [Fact]
    public void An_update_that_finds_the_same_addresses_changes_nothing()
    {
        _net.Machine.Add("eth0", "192.0.2.2,fd00::2");
        NetworkManager manager = NetworkManager.Shared;
        manager.Update();
        NetworkManager.StateType before = manager.State;
        int calls = _server.Calls.Count;

        manager.Update();

        Assert.Same(before, manager.State);
        Assert.Equal(calls, _server.Calls.Count);
    }

    [Fact]
    public void An_IPv6_change_is_published_but_never_reaches_the_server()
    {
        _net.Machine.Add("eth0", "192.0.2.2,fd00::2");
        NetworkManager manager = NetworkManager.Shared;
        manager.Update();
        int calls = _server.Calls.Count;

        _net.Machine.Interfaces.Clear();
        _net.Machine.Add("eth0", "192.0.2.2,fd00::9");
        manager.Update();

        Assert.Equal("http://[fd00::9]:55007/", manager.State.LocalPathIPv6);
        Assert.Equal(calls, _server.Calls.Count);
    }

    [Fact]
    public void Losing_the_network_leaves_the_server_only_its_loopback_prefix()
    {
        _net.Machine.Add("eth0", "192.0.2.2");
        NetworkManager manager = NetworkManager.Shared;
        manager.Update();

        _net.NoRoute();
        _net.Machine.Interfaces.Clear();
        manager.Update();

        Assert.Equal(new NetworkManager.StateType("55007", null, null, null, null), manager.State);
        Assert.Equal([Loopback], _server.Prefixes);
    }

    [Fact]
    public void Without_a_web_server_the_state_is_still_published()
    {
        AppState.TheWebServer = null;
        _net.Machine.Add("eth0", "192.0.2.2");

        NetworkManager.Shared.Update();

        Assert.Equal("http://192.0.2.2:55007/", NetworkManager.Shared.State.LocalPathIPv4);
    }

    [Fact]
    public void The_watcher_stamp_stays_zero()
    {
        Assert.Equal(0, NetworkWatcher.Shared.Network);
    }
}
