using System.ComponentModel;
using System.Diagnostics;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Devices;

/// <summary>
/// Opens a target with xdg-open, the target being the program's one argument (no shell ever sees
/// it). Not every machine has xdg-open: without it the request is logged and skipped.
/// </summary>
public sealed class XdgOpener : IUrlOpener
{
    public const string DefaultProgram = "xdg-open";

    readonly string _program;
    readonly Func<string, string?> _environment;

    /// <param name="program">a name looked up on PATH, or a path</param>
    public XdgOpener(string program = DefaultProgram, Func<string, string?>? environment = null)
    {
        _program = program;
        _environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public bool Open(string target)
    {
        if (Find() is not { } path)
        {
            DeviceLog.Write("engine skip open: no " + _program + " on this machine (" + UrlText.ForLog(target) + ")");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(path) { UseShellExecute = false };
            start.ArgumentList.Add(target);
            using Process? process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            DeviceLog.Write("engine fail open (" + UrlText.ForLog(target) + "): " + e.Message);
            return false;
        }
    }

    string? Find()
    {
        if (_program.Contains('/', StringComparison.Ordinal)) return IsProgram(_program) ? _program : null;
        foreach (string folder in (_environment("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(folder, _program);
            if (IsProgram(path)) return path;
        }
        return null;
    }

    static bool IsProgram(string path) =>
        File.Exists(path) && (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
}
