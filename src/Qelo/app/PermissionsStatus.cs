namespace Qelo;

/// <summary>The statuses the web UI shows, each the name of a <see cref="PermissionStatus"/>; pushed as "PermissionsStatus".</summary>
public sealed class PermissionsStatus
{
    public string audioPermission = "";
    public string bluetoothPermission = "";
    public string contactsPermission = "";
    public string cameraPermission = "";
}
