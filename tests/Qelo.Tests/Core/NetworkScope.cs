namespace Qelo.Tests.Core;

/// <summary>
/// Gives the address scan a fake machine, aims the route probe at loopback and keeps multicast on
/// loopback, so no test reads the real interfaces or reaches outward; puts everything back on dispose.
/// </summary>
sealed class NetworkScope : IDisposable
{
    public NetworkInterfacesFake Machine { get; } = new();

    public NetworkScope()
    {
        AppState.ResetNetworkForTests();
        AppState.RouteProbeIPv4 = "127.0.0.1";
        AppState.RouteProbeIPv6 = "::1";
        Devices.LoopbackSharing.Apply();
        Network.Interfaces = Machine;
        Shared<NetworkManager>.ResetForTests();
    }

    /// <summary>Turns the route probe off, as on a device with no route at all.</summary>
    public void NoRoute()
    {
        AppState.RouteProbeIPv4 = "";
        AppState.RouteProbeIPv6 = "";
    }

    public void Dispose()
    {
        Network.ResetForTests();
        AppState.ResetNetworkForTests();
        Shared<NetworkManager>.ResetForTests();
    }
}
