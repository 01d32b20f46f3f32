using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Qelo.Bench.Speech;

/// <summary>One program run to its end: its standard output and error, its wall time and the CPU time it used.</summary>
sealed record ChildRun(int ExitCode, string Output, string Error, double WallSeconds, double CpuSeconds)
{
    const int ChildrenUsage = -1;   // RUSAGE_CHILDREN: every child reaped so far

    [StructLayout(LayoutKind.Sequential)]
    struct Usage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        // The rest of struct rusage: fourteen counters this benchmark does not read.
        public long R0, R1, R2, R3, R4, R5, R6, R7, R8, R9, R10, R11, R12, R13;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int getrusage(int who, out Usage usage);

    /// <summary>Runs the program with the arguments (no shell) and waits for it; runs one at a time.</summary>
    public static ChildRun Start(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        double cpuBefore = ChildrenCpu();
        var clock = Stopwatch.StartNew();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + program);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        double wall = clock.Elapsed.TotalSeconds;
        return new ChildRun(process.ExitCode, output.Result, error.Result, wall, ChildrenCpu() - cpuBefore);
    }

    // User and system time of every child this process has waited for.
    static double ChildrenCpu()
    {
        if (getrusage(ChildrenUsage, out Usage usage) != 0) throw new InvalidOperationException("getrusage failed: " + Marshal.GetLastPInvokeError());
        return usage.UserSeconds + usage.SystemSeconds + (usage.UserMicroseconds + usage.SystemMicroseconds) / 1e6;
    }

    /// <summary>Whether a program of that name is on the PATH.</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, program)));
}
