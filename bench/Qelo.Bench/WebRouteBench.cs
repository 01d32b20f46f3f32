using System.Diagnostics;
using System.Globalization;
using Qelo.WebClient;

namespace Qelo.Bench;

/// <summary>
/// How long a page waits for an answer: an inline route ("/getkey") is answered within 1 fixed
/// step of its arrival, a main-thread route (the signed page "/", served by a queued action)
/// within 2. Counted in the server's steps (the target) and timed as a ratio to the 20 ms step;
/// one client's requests, each after a random pause, arrive at every phase of the step. On a
/// busy machine a few requests wait a step more, so the target is on the 99th percentile.
/// </summary>
static class WebRouteBench
{
    const int Requests = 300;
    const double InlineTarget = 1;
    const double MainTarget = 2;

    public static int Run(string[] args) => WebBenchServer.Run("web-route", async bench =>
    {
        using var client = new SigningClient(new Uri(bench.Local), WebBenchServer.Key);
        var inline = await TimeAsync(bench, () => client.Http.GetAsync("/getkey"));
        var main = await TimeAsync(bench, () => client.SendAsync(client.Signed(HttpMethod.Get, "/")));
        bool met = Report("inline /getkey", inline, InlineTarget) & Report("main-thread signed /", main, MainTarget);
        return met ? 0 : 1;
    });

    static async Task<(double[] Ratios, int[] Steps)> TimeAsync(WebBenchServer bench, Func<Task<HttpResponseMessage>> send)
    {
        var ratios = new List<double>(Requests);
        var steps = new List<int>(Requests);
        for (int i = 0; i < Requests + 20; i++)
        {
            await Task.Delay(Random.Shared.Next(0, (int)WebBenchServer.StepMs));
            int firstStep = bench.Server.FixedCount;
            long start = Stopwatch.GetTimestamp();
            using HttpResponseMessage answer = await send();
            await answer.Content.ReadAsByteArrayAsync();
            answer.EnsureSuccessStatusCode();
            // The first few warm the connection and the code up.
            if (i < 20) continue;
            ratios.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / WebBenchServer.StepMs);
            steps.Add(bench.Server.FixedCount - firstStep);
        }
        return ([.. ratios.Order()], [.. steps.Order()]);
    }

    static bool Report(string route, (double[] Ratios, int[] Steps) timed, double target)
    {
        var (ratios, steps) = timed;
        int p99 = steps[Math.Min(steps.Length - 1, steps.Length * 99 / 100)];
        bool met = p99 <= target;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "web-route: {0,-22} {1} requests: steps to answer p99 {2}, max {3} (target p99 <= {4}) {5}; time in steps: median {6:F2}, p99 {7:F2}, max {8:F2}",
            route, ratios.Length, p99, steps[^1], target, met ? "met" : "missed", WebBenchServer.At(ratios, 0.5), WebBenchServer.At(ratios, 0.99), ratios[^1]));
        return met;
    }
}
