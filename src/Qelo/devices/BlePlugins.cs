using Qelo;
using Qelo.Platform.Devices;

namespace Mesh;

/// <summary>The plug-in of the Bluetooth back-end the settings name.</summary>
internal static class BlePlugins
{
    public static IBlePlugin Make(BleCallbackQueue callbacks) => AppState.BleBackend switch
    {
        "none" => new NoBlePlugin(callbacks),
        "air" => new BleAirClient(AppState.BleAirSocket.Length > 0 ? AppState.BleAirSocket : BleAirBroker.DefaultSocketPath, callbacks),
        "bluez" => new BlueZBlePlugin(AppState.SystemBusAddress, AppState.BlueZAdapter, callbacks),
        _ => new NoBlePlugin(callbacks, "unknown Bluetooth back-end (" + AppState.BleBackend + ")"),
    };
}
