namespace Qelo.Tests.Core;

public class ServiceUrlTests
{
    [Theory]
    [InlineData("https://logs.example.invalid", true)]
    [InlineData("https://logs.example.invalid:8443/", true)]
    [InlineData("wss://stream.example.invalid", true)]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://127.3.4.5:5000", true)]
    [InlineData("http://localhost:1", true)]
    [InlineData("ws://[::1]:80", true)]
    [InlineData("http://logs.example.invalid", false)]
    [InlineData("ws://10.0.0.1", false)]
    [InlineData("https://logs.example.invalid/api", false)]
    [InlineData("https://logs.example.invalid/?key=1", false)]
    [InlineData("https://user:pass@logs.example.invalid", false)]
    [InlineData("ftp://logs.example.invalid", false)]
    [InlineData("logs.example.invalid", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_secure_or_loopback_base_addresses_pass(string? text, bool allowed)
    {
        Assert.Equal(allowed, ServiceUrl.Parse(text) is not null);
    }

    [Theory]
    [InlineData("wss://stream.{region}.example.invalid:8443", "eu-west-2", "wss://stream.eu-west-2.example.invalid:8443/")]
    [InlineData("http://127.0.0.1:5000", "us-east-1", "http://127.0.0.1:5000/")]
    [InlineData("https://stream.{region}.example.invalid", "evil.invalid/x?", null)]
    [InlineData("https://stream.{region}.example.invalid", "a@b", null)]
    [InlineData("https://stream.{region}.example.invalid", "", null)]
    [InlineData("http://{region}.example.invalid", "us-east-1", null)]
    public void A_regional_address_takes_only_a_plain_region_name(string template, string region, string? expected)
    {
        Assert.Equal(expected, ServiceUrl.ForRegion(template, region)?.ToString());
    }
}
