namespace Qelo;

// Where the Bluetooth LE radio and the Wi-Fi join of this desktop come from. Plain members: a
// run sets them with --setting; the web UI cannot reach them.
public static partial class AppState
{
    /// <summary>
    /// The Bluetooth LE back-end: "none" (the default), "air" (the socket air of `qelo bleair`,
    /// at <see cref="BleAirSocket"/>) or "bluez" (the machine's adapter through BlueZ).
    /// </summary>
    public static string BleBackend = "none";

    /// <summary>The socket of the `qelo bleair` broker; empty for its default path.</summary>
    public static string BleAirSocket = "";

    /// <summary>The BlueZ adapter the "bluez" back-end uses.</summary>
    public static string BlueZAdapter = "hci0";

    /// <summary>How glasses join a Wi-Fi network they are given: "none" (recorded, nothing joined) or "networkmanager".</summary>
    public static string WifiJoinBackend = "none";

    /// <summary>The D-Bus system bus of BlueZ and NetworkManager; empty for the machine's own.</summary>
    public static string SystemBusAddress = "";
}
