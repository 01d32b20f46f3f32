using System.Globalization;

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

    // Setting: the browser program of the app's own web view; empty finds chromium on the PATH.
    public static string WebViewBrowser = "";

    /// <summary>The local web server on the loopback address, ending in "/".</summary>
    public static string WebServerLocal => WebServerHost + ":" + WebServerPort.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>The same under the name "localhost".</summary>
    public static string WebServerLocalName => "http://localhost:" + WebServerPort.ToString(CultureInfo.InvariantCulture) + "/";

    // Setting: the coarse-location service (scheme, host and port), asked once per run for
    // "/json/"; empty leaves the location unknown.
    public static string GeoLocationUrl = "";

    /// <summary>Back to the values at start; tests only.</summary>
    internal static void ResetNetworkForTests()
    {
        EnableTimeSync = true;
        NetworkInterfaceName = "";
        RouteProbeIPv4 = "8.8.8.8";
        RouteProbeIPv6 = "2001:4860:4860::8888";
        SntpHosts = "0.pool.ntp.org,1.pool.ntp.org,2.pool.ntp.org,3.pool.ntp.org";
        SntpPort = 123;
        IsOnline = false;
        SntpOffsetMs = 0;
    }
}
