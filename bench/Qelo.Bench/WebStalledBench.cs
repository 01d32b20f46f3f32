/*
 * Measures the server's step time in two phases on one host, first with the three reading pages
 * alone, then with a fourth socket that never reads. Both phases use WebFanOutBench's push and
 * read loops on the same three readers, and the step times are cleared before each push so that
 * each array belongs to one phase. The exit code is 0 only if the step time held, the stalled key
 * is gone and every reader got all its events.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Qelo.WebClient;

namespace Qelo.Bench;

/// <summary>
/// Three pages read their streams while a fourth opened one and stopped reading. Large events
/// at 20 a second fill its connection; the web server's step time stays what it was without it,
/// the stalled page is dropped once its queue is full, and the three go on receiving everything.
/// </summary>
static class WebStalledBench
{
    const int Rate = 20;
    const int Seconds = 20;
    /// <summary>
    /// The length of the text in one event; the JSON around it adds a little. At 20 a second this
    /// is 1.25 MiB/s for each page.
    /// </summary>
    const int EventBytes = 64 * 1024;

    public static int Run(string[] args) => WebBenchServer.Run("web-stalled", async bench =>
    {
        var clients = Enumerable.Range(0, 3).Select(_ => new SigningClient(new Uri(bench.Local), WebBenchServer.Key)).ToArray();
        var readers = new List<SseReader>();
        for (int i = 0; i < clients.Length; i++) readers.Add(await clients[i].OpenStreamAsync("page" + i));

        bench.ResetSteps();
        // Reading starts before the push, and each reader stops after exactly 60 events, about 3
        // s, so the next phase begins on a fresh event.
        var warm = readers.Select(r => WebFanOutBench.ReadAsync(bench.Server, r, Rate * 3)).ToArray();
        await WebFanOutBench.PushAsync(bench.Server, Rate * 3, Rate, EventBytes);
        await Task.WhenAll(warm);
        double[] without = bench.StepTimes();

        using Socket stalled = await OpenStalledAsync(bench, clients[0]);
        int events = Rate * Seconds;
        Task<List<WebFanOutBench.Delivery>>[] reading = [.. readers.Select(r => WebFanOutBench.ReadAsync(bench.Server, r, events))];
        bench.ResetSteps();
        await WebFanOutBench.PushAsync(bench.Server, events, Rate, EventBytes);
        // A reader still waiting 30 s after the push ends throws, which the host reports as exit
        // code 2; a stream that ended early gives a short list instead.
        List<WebFanOutBench.Delivery>[] received = await Task.WhenAll(reading).WaitAsync(TimeSpan.FromSeconds(30));
        double[] with = bench.StepTimes();

        bool dropped = bench.Server.HasOpenClient && !OpenKeys(bench).Contains("stalled");
        bool all = received.All(r => r.Count == events);
        // In microseconds, with a floor of 1 ms so that noise on a tiny baseline does not fail the
        // run: a p99 of 100 allows 1000, one of 800 allows 1600.
        bool unchanged = WebBenchServer.At(with, 0.99) <= Math.Max(2 * WebBenchServer.At(without, 0.99), 1000);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "web-stalled: web server step µs, p50/p99/max: without a stalled page {0:F1}/{1:F1}/{2:F1}, with one {3:F1}/{4:F1}/{5:F1}",
            WebBenchServer.At(without, 0.5), WebBenchServer.At(without, 0.99), without[^1], WebBenchServer.At(with, 0.5), WebBenchServer.At(with, 0.99), with[^1]));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "web-stalled: {0} events of {1} KiB: the reading pages got {2}; the stalled page was {3}; (target: step p99 within twice the one without, or 1 ms) {4}",
            events, EventBytes / 1024, all ? "all" : "NOT all", dropped ? "dropped" : "NOT dropped", all && dropped && unchanged ? "met" : "missed"));
        foreach (var c in clients) c.Dispose();
        return all && dropped && unchanged ? 0 : 1;
    });

    // A page whose connection reads nothing after it asked for its stream.
    static async Task<Socket> OpenStalledAsync(WebBenchServer bench, SigningClient signer)
    {
        // The small receive buffer leaves little room on this side, so unread events back up
        // towards the server sooner.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await socket.ConnectAsync(IPAddress.Loopback, bench.Port);
        string request = "GET " + signer.SseAddress("make", "stalled") + " HTTP/1.1\r\nHost: 127.0.0.1:" + bench.Port.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(request));
        while (!OpenKeys(bench).Contains("stalled")) await Task.Delay(5);
        // The key is listed by now, so the coming pushes find this page open. The caller must keep
        // the socket open while it measures, or the page would leave by disconnecting.
        return socket;
    }

    static string[] OpenKeys(WebBenchServer bench) => bench.Server.OpenStreamKeys;
}
