namespace Qelo.Tests.Platform;

/// <summary>A test that starts a private D-Bus daemon; skipped, with the reason, when dbus-daemon is not installed.</summary>
public sealed class DBusFactAttribute : FactAttribute
{
    public DBusFactAttribute()
    {
        if (!File.Exists(PrivateBus.DaemonPath)) Skip = "needs " + PrivateBus.DaemonPath + " (Debian package dbus-daemon)";
    }
}
