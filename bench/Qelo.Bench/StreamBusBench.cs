using System.Diagnostics;
using System.Globalization;
using Qelo.Streams;
using Qelo.Streams.Utils;

namespace Qelo.Bench;

/// <summary>
/// Items per second from one publishing thread through the router's pump to one and to four
/// pump-run subscribers, and bytes allocated per item once the queues have reached their size.
/// The publisher keeps at most a fixed number of items in flight, as a live source would.
/// Arguments: [--seconds N] (per run, default 2).
/// </summary>
static class StreamBusBench
{
    const string Key = "bench";
    const long InFlight = 16_384;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 && args[0] == "--seconds" ? double.Parse(args[1], CultureInfo.InvariantCulture) : 2;
        AppState.LogLevel = 3;
        foreach (int subscribers in new[] { 1, 4 })
        {
            var (rate, bytes) = Measure(subscribers, seconds);
            Console.WriteLine(FormattableString.Invariant($"stream-bus: {subscribers} subscriber(s)  {rate,12:N0} items/s  {bytes,6:F2} bytes/item"));
        }
        return 0;
    }

    static (double Rate, double Bytes) Measure(int subscribers, double seconds)
    {
        using var router = new Router("Bench");
        long delivered = 0;
        for (int i = 0; i < subscribers; i++)
        {
            bool counts = i == 0;
            router.Subscribe<long>(Key, _ =>
            {
                if (counts) Volatile.Write(ref delivered, delivered + 1);
            });
        }

        using var stop = new CancellationTokenSource();
        var publisher = new Thread(() => Publish(router, () => Volatile.Read(ref delivered), stop.Token)) { IsBackground = true };
        publisher.Start();

        Thread.Sleep(TimeSpan.FromSeconds(Math.Min(1, seconds / 2)));
        long firstItem = Volatile.Read(ref delivered);
        long firstBytes = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long items = Volatile.Read(ref delivered) - firstItem;
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - firstBytes;
        double elapsed = clock.Elapsed.TotalSeconds;

        stop.Cancel();
        publisher.Join();
        return (items / elapsed, (double)bytes / Math.Max(1, items));
    }

    static void Publish(Router router, Func<long> delivered, CancellationToken stop)
    {
        long published = 0;
        var wait = new SpinWait();
        while (!stop.IsCancellationRequested)
        {
            if (published - delivered() >= InFlight)
            {
                wait.SpinOnce();
                continue;
            }
            router.Publish(Key, published++);
        }
    }
}
