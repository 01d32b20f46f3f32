using System.Net;

namespace Qelo.Tests.Core;

public sealed class NetworkCodecTests
{
    [Fact]
    public void Endpoint_form_is_the_address_then_the_port_big_endian()
    {
        var endpoint = new IPEndPoint(IPAddress.Parse("224.0.0.255"), 55001);

        Assert.True(Network.Encode(endpoint, out byte[]? bytes));
        Assert.Equal(new byte[] { 0xE0, 0x00, 0x00, 0xFF, 0xD6, 0xD9 }, bytes);

        Assert.True(Network.Decode(bytes, out IPEndPoint? decoded));
        Assert.Equal(endpoint, decoded);
        Assert.Equal(55001, decoded!.Port);
    }

    [Theory]
    [InlineData("0.0.0.0", 0)]
    [InlineData("255.255.255.255", 65535)]
    [InlineData("192.0.2.7", 32768)]
    public void Endpoint_survives_a_round_trip(string address, int port)
    {
        var endpoint = new IPEndPoint(IPAddress.Parse(address), port);

        Assert.True(Network.Encode(endpoint, out byte[]? bytes));
        Assert.True(Network.Decode(bytes, out IPEndPoint? decoded));

        Assert.Equal(endpoint, decoded);
    }

    [Fact]
    public void An_IPv6_endpoint_has_no_form()
    {
        Assert.False(Network.Encode(new IPEndPoint(IPAddress.IPv6Loopback, 55001), out byte[]? bytes));
        Assert.Null(bytes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(10)]
    [InlineData(18)]
    public void Decoding_refuses_every_length_but_six(int length)
    {
        Assert.False(Network.Decode(new byte[length], out IPEndPoint? endpoint));
        Assert.Null(endpoint);
    }

    [Fact]
    public void Decoding_nothing_fails()
    {
        Assert.False(Network.Decode(null, out IPEndPoint? endpoint));
        Assert.Null(endpoint);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("Kitchen", "4B-69-74-63-68-65-6E")]
    [InlineData("Caf\u00e9", "43-61-66-C3-A9")]
    public void Text_form_is_its_utf8_bytes(string? text, string hex)
    {
        Assert.True(Network.Encode(text, out byte[] bytes));
        Assert.Equal(hex, BitConverter.ToString(bytes));
    }
}
