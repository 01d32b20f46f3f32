/*
 * Runs a dbus-daemon as a child process for tests that need a session bus. The constructor returns
 * only once the daemon has printed its address, so Address can be used at once; Dispose ends the
 * daemon before it deletes the folder with its socket.
 */
using System.Diagnostics;

namespace Qelo.Tests.Platform;

/// <summary>A D-Bus daemon of the test's own, on a socket in a temporary folder; ended on dispose.</summary>
sealed class PrivateBus : IDisposable
{
    public const string DaemonPath = "/usr/bin/dbus-daemon";

    readonly Process _daemon;
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-dbus-").FullName;

    public PrivateBus()
    {
        var start = new ProcessStartInfo(DaemonPath) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { "--session", "--nofork", "--print-address=1", "--address=unix:path=" + Path.Combine(_folder, "bus") })
            start.ArgumentList.Add(arg);
        _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Standard error is redirected, so it has to be drained or a full pipe would block the
        // daemon.
        _daemon.ErrorDataReceived += (_, _) => { };
        _daemon.BeginErrorReadLine();
        Address = _daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
    }

    public string Address { get; }

    public void Dispose()
    {
        if (!_daemon.HasExited) _daemon.Kill();
        _daemon.WaitForExit();
        _daemon.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
