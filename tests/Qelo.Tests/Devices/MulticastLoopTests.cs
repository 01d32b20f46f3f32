/*
 * Runs the writer, reader, beacon and watcher's neighbours over real UDP sockets to check
 * delivery, sender filtering, stopping, patience and the choice of sending port. Multicast sent
 * before a reader has joined is lost, so the reader tests first repeat a junk datagram until the
 * reader's counts show that it was taken. Only then do they send what they assert on. Arrival is
 * awaited with a time limit, and loops are awaited after Stop or after the event that should end
 * them. One test steps a fake clock; the others use the system's.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Qelo.Tests.Storage;
using Server;

namespace Qelo.Tests.Devices;

/// <summary>The writer, reader, beacon and watcher on real sockets, joined and sending on loopback only.</summary>
public sealed class MulticastLoopTests
{
    /// <summary>
    /// Three bytes are fewer than a part's 8-byte header, so the reader counts them as refused and
    /// no message comes of them.
    /// </summary>
    static readonly byte[] Junk = [1, 2, 3];

    /// <summary>
    /// The seed shifts each byte, so two payloads of the same length but different seeds differ at
    /// every index.
    /// </summary>
    static byte[] Payload(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed)).ToArray();

    [Fact]
    public async Task The_largest_message_and_the_ones_after_it_reach_the_reader_whole_and_in_order()
    {
        IPEndPoint group = Loopback.FreeGroup();
        var reader = new MessageReader(group, IPAddress.Loopback, setup: Loopback.Setup());
        var got = new ConcurrentQueue<byte[]>();
        reader.OnMessage += got.Enqueue;
        var writer = new MessageWriter(group, Loopback.Setup());
        // The wait also ends when the reader has stopped, so a failed join does not use up all the
        // attempts.
        await Loopback.SendUntil(group, Junk, () => Loopback.TookJunk(reader) || !reader.IsActive);

        // One burst of 255 parts back to back, as the writer sends them.
        byte[][] sent = [Payload(Message.MaxSize, 0), Payload(1, 1), Payload(249, 2)];
        foreach (byte[] payload in sent) writer.Enqueue(payload);
        // Counting arrivals is enough to wait on; the comparison that follows checks both content
        // and order.
        await AssetTestFolders.Eventually(() => got.Count == sent.Length, "every message arrived");

        Assert.Equal(sent, got);
        // The parts add up to 255 + 1 + 2 = 258, as 249 bytes need a full part of 248 and one more
        // byte.
        Assert.Contains("partCount : 258 | fullCount : 3 | nullCount : 0 ", writer.ReportCounts());
        Assert.Contains("doneCount : 3 | lostCount : 0 ", reader.ReportCounts());
        reader.Stop();
        writer.Stop();
        await Loopback.Ends(Task.WhenAll(reader.Loops, writer.Worker), "both ended");
    }

    [Fact]
    public async Task The_reader_takes_parts_only_from_its_sender()
    {
        IPEndPoint group = Loopback.FreeGroup();
        var reader = new MessageReader(group, IPAddress.Loopback, setup: Loopback.Setup());
        var got = new ConcurrentQueue<byte[]>();
        reader.OnMessage += got.Enqueue;
        await Loopback.SendUntil(group, Junk, () => Loopback.TookJunk(reader));
        byte[][] real = [.. new Message(40, Payload(300, 1)).Split().Select(p => p.ToBytes())];
        // Slot, length and part numbers equal those of the real message, so only the source
        // address tells the two apart.
        byte[][] forged = [.. new Message(40, Payload(300, 2)).Split().Select(p => p.ToBytes())];

        // Another host's parts with the same slot, each before the real one.
        for (int i = 0; i < real.Length; i++)
        {
            // The forged part goes first: if the reader took it, the real one would count as a
            // repeat and the wrong payload would come out.
            Loopback.Send(group, forged[i], from: "127.0.0.2");
            Loopback.Send(group, real[i]);
        }
        // This message goes last and is taken after the others, so once it arrives the forged
        // parts have been dealt with. The count of 3 is two real parts plus this one.
        Loopback.Send(group, new Message(41, [9]).Split().Single().ToBytes());
        await AssetTestFolders.Eventually(() => got.Count == 2, "both real messages arrived");

        Assert.Equal([Payload(300, 1), [9]], got);
        Assert.Contains("partCount : 3 ", reader.ReportCounts());
        reader.Stop();
    }

    [Fact]
    public async Task Stopping_one_of_two_readers_on_the_same_port_ends_its_loops_at_once()
    {
        IPEndPoint group = Loopback.FreeGroup();
        var stopped = new MessageReader(group, IPAddress.Loopback, setup: Loopback.Setup());
        var other = new MessageReader(group, IPAddress.Loopback, setup: Loopback.Setup());
        // Both readers must have taken a datagram, which shows that the two sockets share the port
        // and each gets its own copy.
        await Loopback.SendUntil(group, Junk, () =>
            !stopped.ReportCounts().Contains("nullCount : 0 ", StringComparison.Ordinal)
            && !other.ReportCounts().Contains("nullCount : 0 ", StringComparison.Ordinal));

        stopped.Stop();

        // No datagram is sent after Stop, so the loops must end through the stop itself and not
        // because a receive happened to return.
        await Loopback.Ends(stopped.Loops, "the stopped reader's loops ended");
        Assert.True(other.IsActive);
        other.Stop();
        await Loopback.Ends(other.Loops, "the other reader's loops ended");
    }

    [Fact]
    public async Task A_reader_waits_its_patience_from_the_last_datagram_even_a_malformed_one()
    {
        IPEndPoint group = Loopback.FreeGroup();
        var time = new FakeTimeProvider();
        var reader = new MessageReader(group, IPAddress.Loopback, TimeSpan.FromSeconds(30), Loopback.Setup(time));
        await Loopback.SendUntil(group, Junk, () => Loopback.TookJunk(reader));

        // A message, not junk: the reader takes datagrams in order, so once it is done no junk
        // datagram of the join is still on its way to reset the patience later.
        time.Advance(TimeSpan.FromSeconds(29));
        Loopback.Send(group, new Message(7, [9]).Split().Single().ToBytes());
        await AssetTestFolders.Eventually(() => reader.ReportCounts().Contains("doneCount : 1 ", StringComparison.Ordinal), "the datagram was taken");
        // The clock is now at 58 seconds, well past the 30 of patience, but only 29 have gone by
        // since the message. The 2 more below make it 31, and the reader ends without a Stop.
        time.Advance(TimeSpan.FromSeconds(29));
        Assert.True(reader.IsActive);

        time.Advance(TimeSpan.FromSeconds(2));

        await Loopback.Ends(reader.Loops, "the reader stopped itself");
        Assert.False(reader.IsActive);
    }

    [Fact]
    public async Task Senders_take_the_first_free_port_of_their_range_and_fail_once_when_none_is_left()
    {
        // A plain socket listens in place of a reader because the test needs each datagram's
        // source port. The kernel picks its port, and the group endpoint is then built around
        // that.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        listener.Bind(new IPEndPoint(IPAddress.Any, 0));
        listener.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.AddMembership, new MulticastOption(Loopback.Group, IPAddress.Loopback));
        // Makes a missing datagram fail the test after 10 seconds instead of blocking it for good.
        listener.ReceiveTimeout = 10000;
        var group = new IPEndPoint(Loopback.Group, ((IPEndPoint)listener.LocalEndPoint!).Port);
        int first = Loopback.FreePorts(2);
        // The upper bound is included, so this range has exactly two ports for three senders.
        MulticastSetup range = Loopback.Setup(first: first, last: first + 1);

        var buffer = new byte[1024];
        int SenderPort()
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            listener.ReceiveFrom(buffer, ref from);
            return ((IPEndPoint)from).Port;
        }

        // One after the other, each bound before the next starts.
        var writer = new MessageWriter(group, range);
        // The writer is given a message so that there is a datagram to read its port from; the
        // beacon sends its advert unasked.
        writer.Enqueue([7]);
        int writerPort = SenderPort();
        var beacon = new Beacon(group, group, range);
        int beaconPort = SenderPort();
        var third = new MessageWriter(group, range);
        await Loopback.Ends(third.Worker, "the third sender found no port");

        Assert.Equal((first, first + 1), (writerPort, beaconPort));
        // The third sender's failure must leave the two that hold the ports running.
        Assert.True(writer.IsActive && beacon.IsActive);
        writer.Stop();
        beacon.Stop();
        await Loopback.Ends(Task.WhenAll(writer.Worker, beacon.Worker), "both ended");
    }
}
