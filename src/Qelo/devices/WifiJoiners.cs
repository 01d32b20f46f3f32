using Qelo;
using Qelo.Platform.Devices;

namespace Mesh;

/// <summary>The Wi-Fi joiner the settings name.</summary>
internal static class WifiJoiners
{
    public static IWifiJoiner Make() => AppState.WifiJoinBackend switch
    {
        _ => new RecordedWifiJoiner(),
    };
}
