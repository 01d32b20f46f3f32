using System.Diagnostics;

namespace Qelo.Tests;

/// <summary>The real qelo program, started as a user would: an argument list, no shell.</summary>
internal static class QeloProcess
{
    /// <summary>
    /// Network settings every run gets first, so nothing a test starts looks outside the machine:
    /// no route probe, time servers and multicast only on loopback, and the web server on a free port.
    /// </summary>
    static readonly string[] LoopbackOnly =
        ["--setting", "RouteProbeIPv4=", "--setting", "RouteProbeIPv6=", "--setting", "SntpHosts=127.0.0.1", .. Devices.LoopbackSharing.Arguments];

    public static (int ExitCode, string Out, string Error) Run(IEnumerable<string> args, TimeSpan limit, string? pulseServer = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (pulseServer != null) start.Environment["PULSE_SERVER"] = pulseServer;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "qelo.dll"));
        foreach (string arg in LoopbackOnly.Concat(["--setting", LoopbackPort.Setting()]).Concat(args)) start.ArgumentList.Add(arg);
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

    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
}
