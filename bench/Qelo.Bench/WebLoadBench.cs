using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Qelo.Bench;

/// <summary>
/// A load from a second process: wrk on loopback, 16 connections for 10 s on the page "/". The
/// server takes one request per fixed step, so it should hold close to 50 answers a second
/// while its own step stays far inside the 20 ms step.
/// </summary>
static partial class WebLoadBench
{
    const double WantedRate = 50;
    const double Tolerance = 0.1;

    public static int Run(string[] args) => WebBenchServer.Run("web-load", async bench =>
    {
        var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { "-t2", "-c16", "-d10s", "--latency", bench.Local }) start.ArgumentList.Add(arg);
        Process wrk;
        try
        {
            wrk = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("web-load: wrk is not installed; bash scripts/setup --bench");
            return 2;
        }
        bench.ResetSteps();
        string output = await wrk.StandardOutput.ReadToEndAsync();
        await wrk.WaitForExitAsync();
        double[] steps = bench.StepTimes();
        Match rate = RequestsPerSecond().Match(output);
        if (!rate.Success)
        {
            Console.Error.WriteLine("web-load: no rate in wrk's output:\n" + output + await wrk.StandardError.ReadToEndAsync());
            return 2;
        }
        double perSecond = double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture);
        bool met = perSecond >= WantedRate * (1 - Tolerance) && steps[^1] < WebBenchServer.StepMs * 1000;
        Console.Write(output);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "web-load: {0:F1} answers/s (one per step is {1}); web server step µs: median {2:F1}, p99 {3:F1}, max {4:F1} (target >= {5:F0}/s, every step < {6} ms) {7}",
            perSecond, WantedRate, WebBenchServer.At(steps, 0.5), WebBenchServer.At(steps, 0.99), steps[^1], WantedRate * (1 - Tolerance), WebBenchServer.StepMs, met ? "met" : "missed"));
        return met ? 0 : 1;
    });

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RequestsPerSecond();
}
