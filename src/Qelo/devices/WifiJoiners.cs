using Qelo;
using Qelo.Platform.Devices;

namespace Mesh;

/// <summary>The Wi-Fi joiner the settings name.</summary>
internal static class WifiJoiners
{
    static readonly Logger _log = new("WifiJoiners");

    public static IWifiJoiner Make()
    {
        switch (AppState.WifiJoinBackend)
        {
            case "none":
                return new RecordedWifiJoiner();
            case "networkmanager":
                return new NetworkManagerWifiJoiner(AppState.SystemBusAddress);
            default:
                _log.W?.Log("fail WifiJoinBackend (" + AppState.WifiJoinBackend + ") unknown: joins are recorded, nothing joined");
                return new RecordedWifiJoiner();
        }
    }
}
