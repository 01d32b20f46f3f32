using System.Diagnostics;
using System.Globalization;
using Qelo.WebClient;

namespace Qelo.Bench;

/// <summary>
/// How long a page waits for an answer, as a ratio to the 20 ms fixed step: an inline route
/// ("/getkey") is answered within 1 step of its arrival, a main-thread route (the signed page
/// "/", served by a queued action) within 2, each with <see cref="WebBenchServer.Slack"/> for
/// the round trip. One client's requests, each after a random pause, arrive at every phase of
/// the step; the steps the server counted meanwhile are shown beside.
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
        var post = await TimeAsync(bench, () => client.SendAsync(client.SignedPost("/getstate", "{\"key\":\"ServerMode\"}")));
        bool met = Report("inline /getkey", inline, InlineTarget) & Report("main-thread signed /", main, MainTarget)
            & Report("signed POST /getstate", post, MainTarget);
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
        bool met = WebBenchServer.At(ratios, 0.99) <= target + WebBenchServer.Slack;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "web-route: {0,-22} {1} requests, answer time in steps: median {2:F2}, p99 {3:F2}, max {4:F2} (target p99 <= {5}) {6}; steps counted: median {7}, max {8}",
            route, ratios.Length, WebBenchServer.At(ratios, 0.5), WebBenchServer.At(ratios, 0.99), ratios[^1], target + WebBenchServer.Slack,
            met ? "met" : "missed", steps[steps.Length / 2], steps[^1]));
        return met;
    }
}
