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
        return Run(start, limit);
    }

    /// <summary>The local account service's program, qelo-cloud, with these arguments alone.</summary>
    public static (int ExitCode, string Out, string Error) RunCloud(IEnumerable<string> args, TimeSpan limit) =>
        Run(StartInfo(args, "qelo-cloud.dll"), limit);

    static (int ExitCode, string Out, string Error) Run(ProcessStartInfo start, TimeSpan limit)
    {
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(Path.GetFileName(start.ArgumentList[0]) + " did not quit");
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

        /// <summary>Waits until a line holding the text has come.</summary>
        public void WaitFor(string part, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            lock (_lines)
            {
                while (!_lines.Any(l => l.Contains(part, StringComparison.Ordinal)))
                {
                    TimeSpan left = limit - clock.Elapsed;
                    if (left <= TimeSpan.Zero) throw new TimeoutException("no line with " + part + " within " + limit);
                    Monitor.Wait(_lines, left);
                }
            }
        }

        /// <summary>Sends what Ctrl-C in a terminal sends.</summary>
        public void Interrupt()
        {
            using Process kill = Process.Start("kill", ["-INT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }

        /// <summary>The exit code, once the program has quit within the limit.</summary>
        public int WaitForExit(TimeSpan limit)
        {
            if (!_process.WaitForExit(limit)) throw new TimeoutException("qelo did not quit within " + limit);
            _process.WaitForExit();
            return _process.ExitCode;
        }

        void Add(string? line)
        {
            if (line is null) return;
            lock (_lines)
            {
                _lines.Add(line);
                Monitor.PulseAll(_lines);
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    static ProcessStartInfo StartInfo(IEnumerable<string> args, string program = "qelo.dll")
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
}
