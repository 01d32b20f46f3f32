namespace Qelo.Platform.Devices;

/// <summary>The three answers a permission dialog can give, each with the full permission name.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? PermissionGranted;
    public event Action<string>? PermissionDenied;
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    public void Grant(string permission) => PermissionGranted?.Invoke(permission);

    public void Deny(string permission) => PermissionDenied?.Invoke(permission);

    public void DenyAndDontAskAgain(string permission) => PermissionDeniedAndDontAskAgain?.Invoke(permission);
}
