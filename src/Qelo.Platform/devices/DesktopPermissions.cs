using System.Collections.Concurrent;

namespace Qelo.Platform.Devices;

/// <summary>
/// A desktop asks for no runtime permissions: every one counts as granted, unless it was denied
/// here (tests and trial runs deny one to see the application cope).
/// </summary>
public sealed class DesktopPermissions : IRuntimePermissions
{
    // The value: the user also chose never to be asked again.
    readonly ConcurrentDictionary<string, bool> _denied = new(StringComparer.Ordinal);

    /// <summary>From now on the permission reads as not granted, and a request is answered with a denial.</summary>
    public void Deny(string permission, bool dontAskAgain = false) => _denied[permission] = dontAskAgain;

    public void Allow(string permission) => _denied.TryRemove(permission, out _);

    public bool HasUserAuthorizedPermission(string permission) => !_denied.ContainsKey(permission);

    public void RequestUserPermission(string permission, PermissionCallbacks callbacks)
    {
        if (!_denied.TryGetValue(permission, out bool dontAskAgain)) callbacks.Grant(permission);
        else if (dontAskAgain) callbacks.DenyAndDontAskAgain(permission);
        else callbacks.Deny(permission);
    }
}
