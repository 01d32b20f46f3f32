using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Qelo.WebClient;

namespace Qelo.Bench;

/// <summary>
/// Caption events pushed 20 times a second to 3 open streams for 10 s: every event reaches every
/// page within one step of its push (with <see cref="WebBenchServer.Slack"/>), and the web
/// server's own step stays far inside the 20 ms step.
/// </summary>
static class WebFanOutBench
{
    const int Streams = 3;
    const int Rate = 20;
    const int Seconds = 10;

    public static int Run(string[] args) => WebBenchServer.Run("web-fanout", async bench =>
    {
        var clients = Enumerable.Range(0, Streams).Select(_ => new SigningClient(new Uri(bench.Local), WebBenchServer.Key)).ToArray();
        var readers = new List<SseReader>();
        for (int i = 0; i < Streams; i++) readers.Add(await clients[i].OpenStreamAsync("page" + i));
        int events = Rate * Seconds;
        Task<List<Delivery>>[] reading = [.. readers.Select(r => ReadAsync(bench.Server, r, events))];
        bench.ResetSteps();

        await PushAsync(bench.Server, events, Rate, 80);

        List<Delivery>[] received = await Task.WhenAll(reading).WaitAsync(TimeSpan.FromSeconds(10));
        double[] steps = bench.StepTimes();
        double[] late = [.. received.SelectMany(l => l).Select(d => d.Ms).Order()];
        int[] stepsLate = [.. received.SelectMany(l => l).Select(d => d.Steps).Order()];
        int p99Steps = stepsLate[Math.Min(stepsLate.Length - 1, stepsLate.Length * 99 / 100)];
        bool all = received.All(l => l.Count == events);
        bool met = all && WebBenchServer.At(late, 0.99) <= WebBenchServer.StepMs * (1 + WebBenchServer.Slack) && steps[^1] < WebBenchServer.StepMs * 1000;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "web-fanout: {0} events at {1}/s to {2} streams: {3} received; steps from push to page p99 {4}, max {5}; ms: median {6:F2}, p99 {7:F2}, max {8:F2}",
            events, Rate, Streams, all ? "all" : "NOT all", p99Steps, stepsLate[^1], WebBenchServer.At(late, 0.5), WebBenchServer.At(late, 0.99), late[^1]));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "web-fanout: web server step µs over {0} steps: median {1:F1}, p99 {2:F1}, max {3:F1} (target: every event on every page, p99 within {4:F0} ms, every step < {5} ms) {6}",
            steps.Length, WebBenchServer.At(steps, 0.5), WebBenchServer.At(steps, 0.99), steps[^1], WebBenchServer.StepMs * (1 + WebBenchServer.Slack), WebBenchServer.StepMs, met ? "met" : "missed"));
        foreach (var c in clients) c.Dispose();
        return met ? 0 : 1;
    });

    /// <summary>Pushes caption-sized events at the rate, each stamped with its push time.</summary>
    public static async Task PushAsync(WebServer server, int count, int rate, int textLength)
    {
        string text = new('x', textLength);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            server.PushEvent("SFLD", JsonSerializer.Serialize(new { n = i, t = text, ts = Stopwatch.GetTimestamp(), step = server.FixedCount }));
            TimeSpan due = TimeSpan.FromSeconds((i + 1) / (double)rate) - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due);
        }
    }

    /// <summary>How long one event took from its push to the page, in milliseconds and in the server's steps.</summary>
    public readonly record struct Delivery(double Ms, int Steps);

    /// <summary>The deliveries of the next caption events.</summary>
    public static async Task<List<Delivery>> ReadAsync(WebServer server, SseReader reader, int count)
    {
        var deliveries = new List<Delivery>(count);
        while (deliveries.Count < count && await reader.NextAsync() is { } next)
        {
            if (next.Type != "SFLD") continue;
            JsonElement pushed = JsonDocument.Parse(next.Data).RootElement;
            deliveries.Add(new Delivery(
                Stopwatch.GetElapsedTime(pushed.GetProperty("ts").GetInt64()).TotalMilliseconds,
                server.FixedCount - pushed.GetProperty("step").GetInt32()));
        }
        return deliveries;
    }
}
