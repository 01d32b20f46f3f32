namespace Qelo;

public enum PermissionStatus
{
    /// <summary>Not yet known.</summary>
    Default = 0,
    Denied = 1,
    DeniedAndDontAskAgain = 2,
    Granted = 3,
}
