namespace Qelo.Tests.Platform;

/// <summary>A table of cases that starts a private D-Bus daemon; skipped, with the reason, when dbus-daemon is not installed.</summary>
public sealed class DBusTheoryAttribute : TheoryAttribute
{
    public DBusTheoryAttribute()
    {
        if (!File.Exists(PrivateBus.DaemonPath)) Skip = "needs " + PrivateBus.DaemonPath + " (Debian package dbus-daemon)";
    }
}
