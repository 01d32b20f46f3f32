using System.Diagnostics;

namespace Qelo.Tests;

/// <summary>The real qelo program, started as a user would: an argument list, no shell.</summary>
internal static class QeloProcess
{
    /// <summary>
    /// Network settings every run gets first, so nothing a test starts looks outside the machine:
    /// no route probe, time servers and multicast only on loopback, the web server on a free port
    /// and handed out at 127.0.0.1 rather than the machine's network address, and no pairing uploads.
    /// </summary>
    static readonly string[] LoopbackOnly =
        ["--setting", "RouteProbeIPv4=", "--setting", "RouteProbeIPv6=", "--setting", "SntpHosts=127.0.0.1", .. Devices.LoopbackSharing.Arguments,
         "--setting", "LocalIPv4Override=127.0.0.1", "--setting", "LinkDevicesUrl="];

    public static (int ExitCode, string Out, string Error) Run(IEnumerable<string> args, TimeSpan limit, string? pulseServer = null)
    {
        ProcessStartInfo start = StartInfo(LoopbackOnly.Concat(["--setting", LoopbackPort.Setting()]).Concat(args));
        if (pulseServer != null) start.Environment["PULSE_SERVER"] = pulseServer;
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("qelo did not quit");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Starts qelo and leaves it running, every line it writes (out and error) collected; the
    /// settings that keep a run on loopback come first unless the run is a sub-command.
    /// </summary>
    public static Running Start(IReadOnlyList<string> args)
    {
        bool command = args.Count > 0 && !args[0].StartsWith("--", StringComparison.Ordinal);
        return new Running(Process.Start(StartInfo(command ? args : LoopbackOnly.Concat(args)))!);
    }

    /// <summary>A qelo that runs until disposed; its lines are kept as they come.</summary>
    internal sealed class Running : IDisposable
    {
        readonly Process _process;
        readonly List<string> _lines = [];

        public Running(Process process)
        {
            _process = process;
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public IReadOnlyList<string> Lines
        {
            get { lock (_lines) return [.. _lines]; }
        }

        public bool Has(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

        void Add(string? line)
        {
            if (line is not null) lock (_lines) _lines.Add(line);
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "qelo.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
}
