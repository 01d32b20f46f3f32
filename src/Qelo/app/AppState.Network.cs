using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Qelo;

/// <summary>The settings of the address scan and of network time.</summary>
public static partial class AppState
{
    // Setting: the one interface the local addresses come from; empty for the first usable one.
    public static string NetworkInterfaceName = "";

    // Settings: public DNS resolvers the route probe aims at to learn the local address of the
    // outward route; empty turns that probe off.
    public static string RouteProbeIPv4 = "8.8.8.8";
    public static string RouteProbeIPv6 = "2001:4860:4860::8888";

    // Settings: the time servers asked in turn, separated by commas, and their port.
    public static string SntpHosts = "0.pool.ntp.org,1.pool.ntp.org,2.pool.ntp.org,3.pool.ntp.org";
    public static int SntpPort = 123;

    // Setting: the local web server's port; another one lets a second instance run beside the first.
    public static int WebServerPort = 55007;

    // Setting: the loopback address the local web server listens on; a second instance on
    // 127.0.0.2 keeps the port. Anything but an IPv4 loopback address counts as 127.0.0.1.
    public static string WebServerAddress = DefaultWebServerAddress;

    // Setting: the IPv4 address this device gives other devices for its web server, in place of
    // the one its interfaces have; empty uses theirs. Two instances on one machine give their
    // loopback addresses.
    public static string LocalIPv4Override = "";

    const string DefaultWebServerAddress = "127.0.0.1";

    static string WebServerLoopback =>
        IPAddress.TryParse(WebServerAddress, out IPAddress? address) && address.AddressFamily == AddressFamily.InterNetwork
        && IPAddress.IsLoopback(address) ? address.ToString() : DefaultWebServerAddress;

    /// <summary>The local web server on its loopback address, ending in "/".</summary>
    public static string WebServerLocal => "http://" + WebServerLoopback + ":" + WebServerPort.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>The same under the name "localhost", which names 127.0.0.1 only; null on another loopback address.</summary>
    public static string? WebServerLocalName =>
        WebServerLoopback == DefaultWebServerAddress ? "http://localhost:" + WebServerPort.ToString(CultureInfo.InvariantCulture) + "/" : null;

    /// <summary>The override as an IPv4 address; null when empty or not one.</summary>
    public static IPAddress? LocalIPv4OverrideAddress =>
        IPAddress.TryParse(LocalIPv4Override, out IPAddress? address) && address.AddressFamily == AddressFamily.InterNetwork ? address : null;

    // Setting: the browser program of the app's own web view; empty finds chromium on the PATH.
    public static string WebViewBrowser = "";

    // Setting: the coarse-location service (scheme, host and port), asked once per run for
    // "/json/"; empty leaves the location unknown.
    public static string GeoLocationUrl = "";

    /// <summary>Back to the values at start; tests only.</summary>
    internal static void ResetNetworkForTests()
    {
        EnableTimeSync = true;
        NetworkInterfaceName = "";
        WebServerAddress = DefaultWebServerAddress;
        LocalIPv4Override = "";
        RouteProbeIPv4 = "8.8.8.8";
        RouteProbeIPv6 = "2001:4860:4860::8888";
        SntpHosts = "0.pool.ntp.org,1.pool.ntp.org,2.pool.ntp.org,3.pool.ntp.org";
        SntpPort = 123;
        IsOnline = false;
        SntpOffsetMs = 0;
    }
}
