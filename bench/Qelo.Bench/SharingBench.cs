using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using AWS;
using Server;

namespace Qelo.Bench;

/// <summary>
/// Captions shared through the publisher, loopback multicast and the subscriber, as two devices
/// on one machine would: captions per second at three caption sizes (one part, nine parts, the
/// largest message of 255 parts) with at most 255 parts in flight, and none lost; then the delay
/// sharing adds to one short caption at a time, spaced as speech spaces them, from the publish to
/// the subscriber's hand-over (target: 99th percentile under one fixed step, 20 ms).
/// Arguments: [--captions N] (per size, default 2000), [--spacing MS] (default 100).
/// </summary>
static class SharingBench
{
    const double FixedStepMs = 20;

    sealed class SilentEngine : ITranscriptionConnection
    {
        public event EventHandler<TranscriptEvent>? OnResult { add { } remove { } }
        public void CheckConnection() { }
        public bool ConfirmConnection() => true;
        public bool PushChunk(byte[] data) => true;
        public bool KeepAlive() => false;
        public double PingAvg() => -1;
        public double PingStd() => -1;
        public void Stop() { }
        public void Disconnect() { }
        public void StopSession() { }
        public void StartSession() { }
        public TranscriptionTools GetTools() => throw new NotSupportedException();
        public void Dispose() { }
    }

    public static int Run(string[] args)
    {
        int captions = Option(args, "--captions", 2000);
        int spacing = Option(args, "--spacing", 100);
        AppState.LogLevel = 3;
        var setup = new MulticastSetup("127.0.0.1", 256 * 1024, 0, 0, TimeProvider.System);
        bool met = true;
        foreach (int textBytes in new[] { 40, 2200, Message.MaxSize - 64 })
        {
            var (rate, lost, parts) = Throughput(setup, captions, textBytes);
            met &= lost == 0;
            Console.WriteLine(FormattableString.Invariant(
                $"sharing: {parts,3} part(s) a caption  {rate,9:N0} captions/s  {lost} lost of {captions}"));
        }
        double[] delays = Delays(setup, Math.Min(captions, 200), spacing);
        Array.Sort(delays);
        double p99 = delays[(int)(delays.Length * 0.99)];
        met &= p99 < FixedStepMs;
        Console.WriteLine(FormattableString.Invariant(
            $"sharing: delay added, one caption every {spacing} ms  median {delays[delays.Length / 2]:F3} ms  p99 {p99:F3} ms  max {delays[^1]:F3} ms (target p99 < {FixedStepMs} ms)"));
        return met ? 0 : 1;
    }

    /// <summary>A publisher and a subscriber joined on a free group port, the subscriber's reader listening.</summary>
    static (QeloServerPublisher Publisher, QeloServerSubscriber Subscriber) Pair(MulticastSetup setup, Action<TranscriptResult> handed)
    {
        var group = new IPEndPoint(IPAddress.Parse("224.0.0.255"), FreePort());
        var publisher = new QeloServerPublisher(group, new SilentEngine(), setup);
        var subscriber = new QeloServerSubscriber(group, IPAddress.Loopback, handed, null, setup);
        publisher.CheckConnection();
        subscriber.CheckConnection();
        return (publisher, subscriber);
    }

    static TranscriptResult Caption(int number, string text) =>
        new() { Partial = true, TextStable = text, FinalSeqNum = 0, FluidSeqNum = number };

    static (double Rate, int Lost, int Parts) Throughput(MulticastSetup setup, int captions, int textBytes)
    {
        long received = 0;
        var (publisher, subscriber) = Pair(setup, _ => Interlocked.Increment(ref received));
        string text = new('x', textBytes);
        int parts = (QeloServerPublisher.SerializeResult(Caption(1, text)).Length + MessagePart.MaxDataSize - 1) / MessagePart.MaxDataSize;
        int window = Math.Max(1, MessagePart.MaxPart / parts);
        Joined(publisher, () => Interlocked.Read(ref received) > 0);
        long start = Interlocked.Read(ref received);

        var clock = Stopwatch.StartNew();
        var wait = new SpinWait();
        for (int sent = 0; sent < captions; sent++)
        {
            // A caption lost would hold the window shut; a second without progress moves on.
            var stalled = Stopwatch.StartNew();
            while (sent - (Interlocked.Read(ref received) - start) >= window && stalled.Elapsed < TimeSpan.FromSeconds(1)) wait.SpinOnce();
            publisher.Publish(Caption(sent + 2, text));
        }
        var drain = Stopwatch.StartNew();
        while (Interlocked.Read(ref received) - start < captions && drain.Elapsed < TimeSpan.FromSeconds(2)) Thread.Sleep(1);
        double elapsed = clock.Elapsed.TotalSeconds;
        long got = Interlocked.Read(ref received) - start;
        publisher.Dispose();
        subscriber.Dispose();
        return (got / elapsed, (int)(captions - got), parts);
    }

    static double[] Delays(MulticastSetup setup, int captions, int spacingMs)
    {
        var sentAt = new long[captions + 2];
        var delays = new double[captions];
        int count = 0;
        bool heard = false;
        var (publisher, subscriber) = Pair(setup, result =>
        {
            long now = Stopwatch.GetTimestamp();
            Volatile.Write(ref heard, true);
            if (result.FluidSeqNum >= 2) delays[Interlocked.Increment(ref count) - 1] = Stopwatch.GetElapsedTime(sentAt[result.FluidSeqNum], now).TotalMilliseconds;
        });
        Joined(publisher, () => Volatile.Read(ref heard));
        for (int i = 0; i < captions; i++)
        {
            Thread.Sleep(spacingMs);
            sentAt[i + 2] = Stopwatch.GetTimestamp();
            publisher.Publish(Caption(i + 2, "a caption of a few words"));
        }
        Thread.Sleep(200);
        publisher.Dispose();
        subscriber.Dispose();
        return delays[..Volatile.Read(ref count)];
    }

    // The reader joins on its own task; a probe caption, sent until one arrives, says it has.
    static void Joined(QeloServerPublisher publisher, Func<bool> heard)
    {
        for (int i = 0; i < 1000 && !heard(); i++)
        {
            publisher.Publish(Caption(1, "probe"));
            Thread.Sleep(5);
        }
        if (!heard()) throw new InvalidOperationException("the subscriber never heard the publisher");
    }

    static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
