using Qelo;

namespace Mesh;

/// <summary>
/// The Android permissions of each Bluetooth role, by the device's API level (read each time),
/// named as <see cref="Permissions.RequestPermission"/> takes them.
/// </summary>
public static class BLEPermissions
{
    static readonly string[] _peripheralPerms31 = [Permissions.BluetoothAdvertise];
    static readonly string[] _peripheralPerms30 = [Permissions.FineLocation];
    static readonly string[] _centralPerms31 = [Permissions.BluetoothConnect31, Permissions.BluetoothScan31];
    static readonly string[] _centralPerms30 = [Permissions.BluetoothConnect30, Permissions.BluetoothScan30, Permissions.FineLocation];

    public static IReadOnlyList<string> Peripheral => AppState.AndroidApiLevel > 30 ? _peripheralPerms31 : _peripheralPerms30;

    public static IReadOnlyList<string> Central => AppState.AndroidApiLevel > 30 ? _centralPerms31 : _centralPerms30;
}
