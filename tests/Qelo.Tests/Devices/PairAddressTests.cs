using System.Net;
using System.Net.Sockets;
using Qelo.Tests.WebServer;

namespace Qelo.Tests.Devices;

/// <summary>The addresses that let two instances run on one machine: the web server's loopback address and the one handed out.</summary>
[Collection(ProcessCollection.Name)]
public sealed class PairAddressTests : IDisposable
{
    public PairAddressTests() => AppState.ResetForTests();

    public void Dispose() => AppState.ResetForTests();

    [Theory]
    [InlineData("127.0.0.1", "http://127.0.0.1:{0}/", "http://localhost:{0}/")]
    [InlineData("127.0.0.2", "http://127.0.0.2:{0}/", null)]
    [InlineData("10.0.0.5", "http://127.0.0.1:{0}/", "http://localhost:{0}/")]
    [InlineData("::1", "http://127.0.0.1:{0}/", "http://localhost:{0}/")]
    [InlineData("not an address", "http://127.0.0.1:{0}/", "http://localhost:{0}/")]
    public void The_web_server_keeps_to_a_loopback_address_and_only_127_0_0_1_is_localhost(string address, string local, string? name)
    {
        AppState.WebServerAddress = address;
        AppState.WebServerPort = 55007;

        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, local, 55007), AppState.WebServerLocal);
        Assert.Equal(name is null ? null : string.Format(System.Globalization.CultureInfo.InvariantCulture, name, 55007), AppState.WebServerLocalName);
    }

    [Theory]
    [InlineData("127.0.0.2", "http://127.0.0.2:{0}/")]
    [InlineData("192.0.2.7", "http://192.0.2.7:{0}/")]
    [InlineData("", "http://127.0.0.3:{0}/")]
    [InlineData("::1", "http://127.0.0.3:{0}/")]
    public void The_address_handed_out_is_the_override_when_it_is_an_IPv4_address(string given, string handed)
    {
        using var net = new Core.NetworkScope();
        net.NoRoute();
        net.Machine.Add("eth0", "127.0.0.3");
        AppState.LocalIPv4Override = given;
        // The override takes effect in State only through this update, so it must be set first.
        NetworkManager.Shared.Update();

        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, handed, AppState.WebServerPort), NetworkManager.Shared.State.LocalPathIPv4);
    }

    [Fact]
    public void A_second_instance_on_127_0_0_2_keeps_the_port_and_gives_its_key_to_its_own_address()
    {
        // The address has to be set before the server starts, since that is when it binds.
        using var web = new WebHarness(beforeStart: () => AppState.WebServerAddress = "127.0.0.2");
        string own = "http://127.0.0.2:" + web.Port + "/";
        using var ownClient = web.Client(own, from: "127.0.0.2");
        using var other = web.Client(own);
        using var first = web.Client();

        HttpResponseMessage key = web.Until(ownClient.Http.GetAsync("/getkey"));
        HttpResponseMessage refused = web.Until(other.Http.GetAsync("/getkey"));
        Exception? loopback = Record.Exception(() => web.Until(first.Http.GetAsync("/")));

        Assert.Equal(HttpStatusCode.OK, key.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        // A refused connection shows that the same port on the first instance's address was left
        // unbound.
        Assert.IsType<SocketException>(Assert.IsType<HttpRequestException>(loopback).InnerException);
    }
}
