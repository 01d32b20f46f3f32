/*
 * Checks the log lines of the watcher, beacon, writer, reader and UDP client, and the times at
 * which the watcher acts. The sockets are real and on loopback, but the components' clock moves
 * only when a test advances it. Two kinds of waiting therefore alternate: short real delays let
 * the loops receive datagrams and set their timers, and steps of the fake clock make those timers
 * come due. SecondsUntil, Advance and After wrap this alternation, and ReadyWatcher gives a
 * watcher known to have joined its group. The captured log is counted rather than searched where a
 * line must appear just once.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Qelo.Tests.Storage;
using Server;

namespace Qelo.Tests.Devices;

/// <summary>What the multicast components say about what they meet, and the watcher's pace on a stepped clock.</summary>
[Collection(ProcessCollection.Name)]
public sealed class MulticastLinesTests : IDisposable
{
    readonly LogCapture _log = new();
    /// <summary>
    /// Time stands still here until Advance is called, so a timeout cannot pass merely because the
    /// machine is slow.
    /// </summary>
    readonly FakeTimeProvider _time = new();

    public void Dispose() => _log.Dispose();

    /// <summary>A watcher on a free discovery group, ready once it has taken (and reported) a stray datagram.</summary>
    async Task<(Watcher Watcher, IPEndPoint Group, ConcurrentQueue<MessageAdvert> Heard)> ReadyWatcher(TimeSpan frequency)
    {
        IPEndPoint group = Loopback.FreeGroup();
        var watcher = new Watcher(group, frequency, TimeSpan.FromSeconds(10), Loopback.Setup(_time));
        var heard = new ConcurrentQueue<MessageAdvert>();
        // The handler is attached before the first datagram goes out, so an advert cannot arrive
        // unheard.
        watcher.OnDiscovered += heard.Enqueue;
        await Loopback.SendUntil(group, "stray"u8.ToArray(), () => _log.Has("fail advert type ("));
        return (watcher, group, heard);
    }

    [Fact]
    public async Task A_stray_datagram_is_named_once_and_an_advert_is_reported_with_its_sender()
    {
        // With a frequency of zero the watcher need not wait on the clock between takes, which
        // matters because this test does not advance it.
        var (watcher, group, heard) = await ReadyWatcher(TimeSpan.Zero);
        var data = new IPEndPoint(IPAddress.Parse("239.1.2.3"), 4000);
        Assert.True(new MessageAdvert { IpEp = data, Name = "Hall", Meta = "" }.Encode(out byte[]? advert));

        Loopback.Send(group, "stray again"u8.ToArray());
        // The tag is right but the endpoint stops after two of its six bytes, so this fails in
        // decoding and gets the "advert code" line instead of the "advert type" one.
        Loopback.Send(group, [.. "qEld"u8, 6, 1, 2]);
        Loopback.Send(group, advert!, from: "127.0.0.3");
        await AssetTestFolders.Eventually(() => !heard.IsEmpty, "the advert was reported");

        var got = Assert.Single(heard);
        Assert.Equal((data, "Hall", IPAddress.Parse("127.0.0.3")), (got.IpEp, got.Name, got.Sender));
        // Several strays may have been sent while the watcher was joining, and "stray again"
        // followed. Only the first is logged, with its bytes in Base64.
        Assert.Equal(1, _log.Count("fail advert type ("));
        Assert.Equal(1, _log.Count("qelo Server.Watcher fail advert type (" + Convert.ToBase64String("stray"u8) + ")"));
        Assert.Equal(1, _log.Count("fail advert code (" + Convert.ToBase64String([.. "qEld"u8, 6, 1, 2]) + ")"));
        Assert.Equal(1, _log.Count("done advert ({\"Type\":\"qEld\",\"IpEp\":\"239.1.2.3:4000\",\"Name\":\"Hall\",\"Meta\":\"\"})"));
        watcher.Stop();
        await Loopback.Ends(watcher.Worker, "the watcher ended");
    }

    /// <summary>Moves the clock on a second at a time until the condition holds; answers the seconds it took.</summary>
    async Task<int> SecondsUntil(Func<bool> condition, int most)
    {
        for (int seconds = 0; seconds <= most; seconds++)
        {
            // Up to 20 looks, 5 ms apart, give the loops about 100 ms of real time at each clock
            // second before the clock moves on. A condition that already holds answers 0.
            for (int look = 0; look < 20 && !condition(); look++) await Task.Delay(5);
            if (condition()) return seconds;
            _time.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.Fail("still waiting after " + most + " seconds on the clock");
        return most;
    }

    /// <summary>
    /// Gives the loops a moment to take what came due and wait on the clock again, then moves it on
    /// by whole seconds in which nothing comes due.
    /// </summary>
    async Task Advance(int seconds)
    {
        await Task.Delay(100);
        for (int i = 0; i < seconds; i++) _time.Advance(TimeSpan.FromSeconds(1));
    }

    /// <summary>The condition does not hold after <paramref name="seconds"/> more on the clock, and holds one second later.</summary>
    async Task After(int seconds, Func<bool> condition, string what)
    {
        // With seconds = 4 the condition must still fail at 4, after a real pause in which an
        // early event would have shown, and hold at 5. This pins the interval from both sides.
        await Advance(seconds);
        await Task.Delay(100);
        Assert.False(condition(), what + " before " + (seconds + 1) + " seconds");
        _time.Advance(TimeSpan.FromSeconds(1));
        await AssetTestFolders.Eventually(condition, what + " after " + (seconds + 1) + " seconds");
    }

    [Fact]
    public async Task The_watcher_takes_a_beacons_advert_every_5_seconds_and_ends_10_seconds_after_the_last()
    {
        // The server name is process-wide and becomes the beacon's advert name, so the finally
        // block must clear it for the tests that follow, even when an assertion fails.
        AppState.ServerName = "Room 4";
        try
        {
            IPEndPoint group = Loopback.FreeGroup();
            var watcher = new Watcher(group, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10), Loopback.Setup(_time));
            var heard = new ConcurrentQueue<MessageAdvert>();
            watcher.OnDiscovered += heard.Enqueue;
            var beacon = new Beacon(group, AppState.ServerMulticastEndpoint, Loopback.Setup(_time));

            // The first advert may go before the watcher has joined; the next one then comes.
            await SecondsUntil(() => heard.Count == 1, 6);
            await After(4, () => heard.Count == 2, "the second advert");
            await After(4, () => heard.Count == 3, "the third advert");
            beacon.Stop();
            await Loopback.Ends(beacon.Worker, "the beacon ended");
            // The watcher looks again 5 seconds after its last take and gives up 10 seconds into
            // that look: it ends after 10 to 15 quiet seconds.
            await Advance(5);
            // Kept apart from the 5 seconds before it: Advance starts with a real pause, in which
            // the watcher begins its next look and sets its timeout. Counted from the last take,
            // the look starts at 5, the watcher is still active at 9 and must be gone at 15.
            await Advance(4);
            await Task.Delay(100);
            Assert.True(watcher.IsActive, "the watcher ended within 9 quiet seconds");
            await Advance(6);
            await Loopback.Ends(watcher.Worker, "the watcher ended within 15 quiet seconds");
            Assert.All(heard, a => Assert.Equal(("Room 4", AppState.ServerMulticastEndpoint), (a.Name, a.IpEp)));
            // Three adverts were heard, and a fourth may have gone out before the watcher had
            // joined.
            Assert.InRange(_log.Count("qelo Server.Beacon advertise {\"Type\":\"qEld\",\"IpEp\":\"224.0.0.255:55001\",\"Name\":\"Room 4\""), 3, 4);
        }
        finally
        {
            AppState.ServerName = "";
        }
    }

    [Fact]
    public async Task A_sender_with_no_free_port_left_fails_with_one_line()
    {
        int port = Loopback.FreePorts(1);
        using var taken = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Any, port));

        // The range holds a single port, which the socket above keeps bound. The writer's loop
        // must then end by itself, without Stop, and leave one line.
        var writer = new MessageWriter(Loopback.FreeGroup(), Loopback.Setup(first: port, last: port));
        await Loopback.Ends(writer.Worker, "the writer ended");

        Assert.False(writer.IsActive);
        string range = port.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(1, _log.Count("qelo Server.MessageWriter fail IOException no free port in " + range + ".." + range));
    }

    [Fact]
    public void The_receive_buffer_granted_is_said_and_a_cap_below_the_ask_is_warned_of()
    {
        // Linux limits a receive buffer to this value and reports double what it set. With a cap
        // of 212992, asking for 217088 is granted 425984, hence cap * 2 below.
        int cap = int.Parse(File.ReadAllText("/proc/sys/net/core/rmem_max").Trim(), CultureInfo.InvariantCulture);
        IPEndPoint group = Loopback.FreeGroup();

        using (var client = QeloUdpClient.Create(group, Loopback.Setup() with { ReceiveBuffer = 256 * 1024 })) Assert.NotNull(client);
        using (var client = QeloUdpClient.Create(group, Loopback.Setup() with { ReceiveBuffer = cap + 4096 })) Assert.NotNull(client);

        // The granted amount is left out of this check because it depends on the machine's cap.
        Assert.Equal(1, _log.Count("Set receive buffer asked(262144) granted("));
        Assert.Equal(1, _log.Count(string.Format(CultureInfo.InvariantCulture,
            "Set receive buffer asked({0}) granted({1}), capped by net.core.rmem_max", cap + 4096, cap * 2)));
    }

    [Fact]
    public async Task The_interface_is_found_by_name_and_one_that_is_not_there_is_said()
    {
        IPEndPoint group = Loopback.FreeGroup();
        var byName = new MessageReader(group, IPAddress.Loopback, setup: Loopback.Setup(nic: "lo"));
        var missing = new MessageReader(group, IPAddress.Loopback, setup: Loopback.Setup(nic: "nope0"));

        // A single byte is too short for a part, so it raises nullCount, which proves that the
        // reader joined through the interface name "lo".
        await Loopback.SendUntil(group, [1], () => Loopback.TookJunk(byName));
        // A failed join ends the loops on its own; this reader is not stopped by the test.
        await Loopback.Ends(missing.Loops, "the reader that could not join ended");

        Assert.Equal(1, _log.Count("qelo QeloUdpClient Fail join " + group + " on interface(nope0) no IPv4 interface named nope0"));
        byName.Stop();
    }
}
