using System.Globalization;
using System.Net;

namespace Qelo;

/// <summary>
/// The local web server's address state. When the device's IPv4 prefix changes, the web server's
/// listener prefix moves with it.
/// </summary>
public sealed class NetworkManager
{
    /// <summary>The web server's port as the prefixes write it.</summary>
    public static string Port => AppState.WebServerPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>One published snapshot; never changed after it is published.</summary>
    public sealed record StateType(
        string? LocalPort,
        IPAddress? LocalIPv4,
        IPAddress? LocalIPv6,
        string? LocalPathIPv4,
        string? LocalPathIPv6);

    static readonly StateType Empty = new(null, null, null, null, null);

    readonly Logger _log = new("NetworkManager");
    StateType _state = Empty;

    public static NetworkManager Shared => Shared<NetworkManager>.GetOrMake();

    /// <summary>The current snapshot; read it once and take its fields from that copy.</summary>
    public StateType State => Volatile.Read(ref _state);

    /// <summary>Recomputes the addresses; runs on the main thread.</summary>
    public void Update()
    {
        StateType current = State;
        IPAddress? ipv4 = AppState.LocalIPv4OverrideAddress ?? Network.LocalIPv4();
        IPAddress? ipv6 = Network.LocalIPv6();
        if (current.LocalPort == Port && Equals(current.LocalIPv4, ipv4) && Equals(current.LocalIPv6, ipv6)) return;

        var next = new StateType(
            Port,
            ipv4,
            ipv6,
            ipv4 is null ? null : string.Format(CultureInfo.InvariantCulture, "http://{0}:{1}/", ipv4, Port),
            ipv6 is null ? null : string.Format(CultureInfo.InvariantCulture, "http://[{0}]:{1}/", ipv6, Port));

        IWebServer? server = AppState.TheWebServer;
        if (next.LocalPathIPv4 != current.LocalPathIPv4 && server is not null)
        {
            _log.I?.Log("Move prefix from(" + current.LocalPathIPv4 + ") to(" + next.LocalPathIPv4 + ")");
            server.LogPrefixes();
            server.RemPrefix(current.LocalPathIPv4);
            server.AddPrefix(next.LocalPathIPv4);
            server.LogPrefixes();
        }
        Volatile.Write(ref _state, next);
    }
}
