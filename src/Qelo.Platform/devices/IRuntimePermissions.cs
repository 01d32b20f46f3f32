namespace Qelo.Platform.Devices;

/// <summary>The platform's runtime permissions, by their full Android names ("android.permission.RECORD_AUDIO").</summary>
public interface IRuntimePermissions
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Shows the platform's dialog; the answer arrives later through <paramref name="callbacks"/>, on a thread of the platform's choosing.</summary>
    void RequestUserPermission(string permission, PermissionCallbacks callbacks);
}
