/*
 * Exercises the cutting of a message into part datagrams and the ring that puts them together
 * again, with no socket between them. Message.Split makes the parts, MessagePart turns each into
 * bytes and back, and MessageRing.Process takes one datagram at a time, answering the payload when
 * a message is complete and null otherwise. Datagrams gives what a real message produces, while
 * Datagram writes the header by hand so that a test can choose slots and impossible values. The
 * ring's counters, read as text, tell a lost message from a refused datagram.
 */
using Server;

namespace Qelo.Tests.Devices;

/// <summary>
/// The slot counter is shared by the whole process and one test resets it, so these tests must not
/// run beside others that create messages in the same collection.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class MessagePartsTests
{
    static readonly Logger Log = new("MessagePartsTests");

    /// <summary>
    /// Bytes step by 7 and wrap at 256, so the parts of one payload differ: part 0 starts with 3,
    /// and part 1, at index 248, with 203. A part put in the wrong place therefore shows.
    /// </summary>
    static byte[] Payload(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();

    static List<byte[]> Datagrams(byte slot, byte[] payload) => new Message(slot, payload).Split().Select(p => p.ToBytes()).ToList();

    static byte[] Datagram(byte slot, byte thisPart, byte lastPart, int dataLength) =>
        [.. "qElo"u8, 1, slot, thisPart, lastPart, .. Payload(dataLength)];

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 1 })]
    [InlineData(248, new[] { 248 })]
    [InlineData(249, new[] { 248, 1 })]
    [InlineData(500, new[] { 248, 248, 4 })]
    public void A_message_is_cut_into_full_parts_and_a_last_one(int length, int[] dataLengths)
    {
        // A part holds 248 bytes: 500 is cut into 248 + 248 + 4, and exactly 248 gives one part
        // with no empty one behind it. LastPart is an index, one less than the count. An empty
        // payload gives no parts at all.
        var parts = new Message(9, Payload(length)).Split().ToList();

        Assert.Equal(dataLengths, parts.Select(p => p.Data.Length));
        Assert.All(parts, p => Assert.Equal(("qElo", 1, 9, dataLengths.Length - 1), (p.Magic, (int)p.Form, (int)p.Slot, (int)p.LastPart)));
        Assert.Equal(Enumerable.Range(0, dataLengths.Length), parts.Select(p => (int)p.ThisPart));
        Assert.Equal(Payload(length), parts.SelectMany(p => p.Data.ToArray()));
    }

    [Fact]
    public void The_largest_message_is_255_parts_and_one_byte_more_is_not_sent()
    {
        var parts = Message.FromData(Payload(Message.MaxSize))!.Split().ToList();

        Assert.Equal((255, 254), (parts.Count, (int)parts[^1].LastPart));
        Assert.Null(Message.FromData(Payload(Message.MaxSize + 1)));
        // The constructor does not throw on a payload that is too large; it leaves a message
        // without data, where FromData answers null.
        Assert.Empty(new Message(1, Payload(Message.MaxSize + 1)).Data.ToArray());
    }

    [Fact]
    public void Slots_run_from_1_to_255_then_0_for_the_whole_process()
    {
        Message.ResetForTests();

        // The first draw after the reset is slot 1, so index 253 holds 254. After 255 the byte
        // wraps to 0, which is a valid slot like the others.
        var slots = Enumerable.Range(0, 258).Select(_ => (int)Message.FromData([1])!.Slot).ToList();

        Assert.Equal([1, 2], slots[..2]);
        Assert.Equal([254, 255, 0, 1, 2], slots[253..]);
    }

    [Fact]
    public void A_part_datagram_is_the_tag_the_header_then_the_data()
    {
        byte[] bytes = new MessagePart { Slot = 7, ThisPart = 1, LastPart = 2, Data = new byte[] { 0xAA, 0xBB } }.ToBytes();

        Assert.Equal(new byte[] { 0x71, 0x45, 0x6C, 0x6F, 1, 7, 1, 2, 0xAA, 0xBB }, bytes);
        var part = MessagePart.FromBytes(bytes)!;
        Assert.Equal(("qElo", 1, 7, 1, 2), (part.Magic, (int)part.Form, (int)part.Slot, (int)part.ThisPart, (int)part.LastPart));
        Assert.Equal(new byte[] { 0xAA, 0xBB }, part.Data.ToArray());
        // The header is 8 bytes (four of tag, then form, slot, this part, last part), so 7 bytes
        // cannot be a part.
        Assert.Null(MessagePart.FromBytes(bytes[..7]));
        Assert.Null(MessagePart.FromBytes(null));
    }

    [Fact]
    public void Parts_in_any_order_and_repeated_make_the_same_message_once()
    {
        byte[] payload = Payload(1000);
        var datagrams = Datagrams(3, payload);

        // 1000 bytes make five parts. Reversed, the message comes out only with part 0, the last
        // to arrive. Doubled, it comes out once, and the repeats still count as parts: 5 * 2 + 1 =
        // 11, with none refused.
        var ring = new MessageRing(Log);
        List<byte[]?> reversed = [.. Enumerable.Reverse(datagrams).Select(ring.Process)];
        var again = new MessageRing(Log);
        List<byte[]?> doubled = [.. datagrams.SelectMany(d => new[] { d, d }).Select(again.Process)];

        Assert.Equal(payload, reversed[^1]);
        Assert.All(reversed[..^1], Assert.Null);
        Assert.Equal(payload, Assert.Single(doubled, m => m != null));
        Assert.Null(again.Process(datagrams[0]));
        Assert.Equal("partCount : " + (datagrams.Count * 2 + 1) + " | doneCount : 1 | lostCount : 0 | nullCount : 0 ", again.ReportCounts());
    }

    [Fact]
    public void A_one_part_message_is_delivered_at_once_and_slots_that_share_a_position_follow_each_other()
    {
        var ring = new MessageRing(Log);

        // The ring has 32 positions, so slots 0 and 32 use the same one. The finished message of
        // slot 0 must not make slot 32 look like a repeat.
        Assert.Equal(Payload(5), ring.Process(Datagram(0, 0, 0, 5)));
        for (byte slot = 1; slot < 32; slot++) Assert.NotNull(ring.Process(Datagram(slot, 0, 0, 1)));
        Assert.Equal(Payload(9), ring.Process(Datagram(32, 0, 0, 9)));
    }

    [Fact]
    public void A_message_still_incomplete_when_the_sender_is_31_slots_on_is_given_up()
    {
        var ring = new MessageRing(Log);
        var first = Datagrams(5, Payload(300));
        // 300 bytes need two parts and only the first is given. Slot 35 is 30 ahead and leaves the
        // message waiting; slot 36 is 31 ahead and gives it up, since slot 37 would need its
        // position. The second part then comes too late to complete anything.
        ring.Process(first[0]);
        for (byte slot = 6; slot <= 35; slot++) ring.Process(Datagram(slot, 0, 0, 1));
        Assert.Contains("lostCount : 0 ", ring.ReportCounts());

        ring.Process(Datagram(36, 0, 0, 1));

        Assert.Contains("lostCount : 1 ", ring.ReportCounts());
        Assert.Null(ring.Process(first[1]));
    }

    [Fact]
    public void A_message_lost_whole_does_not_take_the_next_one_with_it()
    {
        var ring = new MessageRing(Log);
        for (byte slot = 1; slot <= 37; slot++) ring.Process(Datagram(slot, 0, 0, 1));

        // Slot 38 never comes, so nothing cleared the builder of slot 7 where slot 39 belongs.
        Assert.Equal(Payload(4), ring.Process(Datagram(39, 0, 0, 4)));
    }

    [Fact]
    public void A_sender_that_starts_again_at_slot_1_is_heard_from_its_first_message()
    {
        var ring = new MessageRing(Log);
        for (byte slot = 1; slot <= 20; slot++) ring.Process(Datagram(slot, 0, 0, 1));

        // Slot 1 was already delivered in this ring, yet the step back from 20 to 1 is taken as a
        // new start and not as a repeat.
        Assert.Equal(Payload(6), ring.Process(Datagram(1, 0, 0, 6)));
        Assert.Equal(Payload(7), ring.Process(Datagram(2, 0, 0, 7)));
    }

    [Theory]
    [InlineData("oversized", 257)]
    [InlineData("truncated", 7)]
    [InlineData("tag", 0)]
    [InlineData("part count", 1)]
    [InlineData("part index", 2)]
    [InlineData("data length", 3)]
    [InlineData("short part", 4)]
    public void A_datagram_no_writer_sends_is_refused_and_counted(string fault, int shape)
    {
        // The shape picks a datagram that breaks one rule: 8 + 249 bytes is one too many, 7 is
        // less than a header, a last part of 255 would mean 256 parts, part 3 lies beyond last
        // part 2, a part has no data, and a part before the last holds 100 bytes instead of 248.
        byte[] datagram = shape switch
        {
            257 => Datagram(1, 0, 1, 249),
            7 => Datagram(1, 0, 0, 0)[..7],
            0 => [.. "qEl0"u8, 1, 1, 0, 0, 1],
            1 => Datagram(1, 0, 255, 248),
            2 => Datagram(1, 3, 2, 10),
            3 => Datagram(1, 0, 0, 0),
            _ => Datagram(1, 0, 1, 100),
        };
        using var log = new LogCapture();
        var ring = new MessageRing(Log);

        Assert.Null(ring.Process(datagram));

        Assert.Contains("nullCount : 1 ", ring.ReportCounts());
        // A refused datagram raises nullCount only; partCount is kept for parts that passed the
        // checks.
        Assert.Contains("partCount : 0 ", ring.ReportCounts());
        Assert.Contains(log.Lines, l => l.Contains("Drop part datagram (" + fault + ")", StringComparison.Ordinal));
    }

    [Fact]
    public void A_part_that_disagrees_on_the_message_length_is_ignored()
    {
        var ring = new MessageRing(Log);
        var parts = Datagrams(2, Payload(600));

        ring.Process(parts[0]);
        // 600 bytes make three parts, so the last part is 2, while this one claims 5 for the same
        // slot. Were it stored as part 1, the real part 1 would look like a repeat and the payload
        // would come out wrong.
        Assert.Null(ring.Process(Datagram(2, 1, 5, 248)));
        Assert.Null(ring.Process(parts[1]));

        Assert.Equal(Payload(600), ring.Process(parts[2]));
    }
}
