using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Qelo.Tests;

/// <summary>A loopback port nothing listens on now, for a web server a test starts: never the app's own 55007.</summary>
static class LoopbackPort
{
    public static int Free()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The setting that puts the web server on a free port.</summary>
    public static string Setting() => "WebServerPort=" + Free().ToString(CultureInfo.InvariantCulture);
}
