/*
 * Checks which results QeloServerSubscriber.Process hands to its callback, in what order, and when
 * it makes up a final for one that was lost. The constructor wires a subscriber to a callback that
 * appends to a list; Run feeds results straight into Process, with no network between, and reads
 * the list back as triples of final number, fluid number and partial flag. The table pairs what is
 * received with what must be handed on. xUnit builds a new instance for each case, so each starts
 * with an empty list and a subscriber without history.
 */
using System.Net;
using Server;

namespace Qelo.Tests.Devices;

public sealed class CaptionOrderTests : IDisposable
{
    readonly List<TranscriptResult> _handed = [];
    readonly QeloServerSubscriber _subscriber;

    public CaptionOrderTests() => _subscriber = new QeloServerSubscriber(null, null, _handed.Add, null);

    public void Dispose() => _subscriber.Dispose();

    static TranscriptResult R(int final, int fluid, bool partial = true, string text = "") =>
        partial
            ? new TranscriptResult { FinalSeqNum = final, FluidSeqNum = fluid, Partial = true, TextPartial = text }
            : new TranscriptResult { FinalSeqNum = final, FluidSeqNum = fluid, TextStable = text };

    /// <summary>
    /// The list is read right after the last Process call, so this relies on the callback running
    /// before Process returns.
    /// </summary>
    List<(int, int, bool)> Run(params TranscriptResult[] results)
    {
        foreach (var result in results) _subscriber.Process(result);
        return _handed.Select(r => (r.FinalSeqNum, r.FluidSeqNum, r.Partial)).ToList();
    }

    /// <summary>
    /// In the second row 12 is held: 14 and 15, 2 and 3 past it, are swallowed, and 16, 4 past it,
    /// releases (10, 12) as a final and then itself. In the last rows 1 after 500 or 530 starts a
    /// new run, while 108 after 140, only 32 behind, is dropped.
    /// </summary>
    public static TheoryData<TranscriptResult[], (int, int, bool)[]> Orders => new()
    {
        // In order.
        { [R(10, 11), R(10, 12), R(10, 13, false), R(13, 14)], [(10, 11, true), (10, 12, true), (10, 13, false), (13, 14, true)] },
        // The final is lost: the next fluid ones wait for it a little, then the held one stands in.
        { [R(10, 11), R(10, 12), R(13, 14), R(13, 15), R(13, 16)], [(10, 11, true), (10, 12, true), (10, 12, false), (13, 16, true)] },
        { [R(10, 12), R(13, 20, false)], [(10, 12, true), (10, 12, false), (13, 20, false)] },
        // The final comes after the stand-in, or a result comes twice.
        { [R(10, 12), R(13, 16), R(10, 13, false)], [(10, 12, true), (10, 12, false), (13, 16, true)] },
        { [R(10, 12), R(10, 12)], [(10, 12, true)] },
        { [R(-5, -4)], [(-5, -4, true)] },
        // A sender that started again numbers from the start: a new run, not late results.
        { [R(500, 530, false), R(0, 1), R(0, 2)], [(500, 530, false), (0, 1, true), (0, 2, true)] },
        { [R(500, 530), R(0, 1)], [(500, 530, true), (500, 530, false), (0, 1, true)] },
        // Within the ring's reach a result behind the last one is a late one.
        { [R(100, 140), R(100, 108)], [(100, 140, true)] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Results_are_handed_on_newest_first_standing_in_for_a_lost_final(TranscriptResult[] received, (int, int, bool)[] handed) =>
        Assert.Equal(handed, Run(received));

    [Fact]
    public void The_stand_in_for_a_lost_final_is_the_held_text_trimmed()
    {
        Run(R(10, 12, text: " so I  "), R(13, 16));

        Assert.Equal(("so I", ""), (_handed[1].TextStable, _handed[1].TextPartial));
    }

    [Fact]
    public void What_the_callback_does_to_a_result_does_not_change_the_order()
    {
        // The callback receives the very object given to Process, so finding 1000 on the second
        // result proves that it was handed on although the first had its number overwritten.
        using var subscriber = new QeloServerSubscriber(null, null, r => r.FluidSeqNum = 1000, null);

        subscriber.Process(R(10, 11));
        var next = R(10, 12);
        subscriber.Process(next);

        Assert.Equal(1000, next.FluidSeqNum);
    }

    [Fact]
    public void Without_a_data_group_or_sender_no_reader_is_made_and_the_engine_side_answers_plainly()
    {
        // Here the group is set but the sender is null; the shared subscriber lacks both.
        // ConfirmConnection must stay false for each even after a check.
        using var noSender = new QeloServerSubscriber(new IPEndPoint(IPAddress.Parse("239.1.2.3"), 1), null, _ => { }, null);

        _subscriber.CheckConnection();
        noSender.CheckConnection();

        Assert.False(_subscriber.ConfirmConnection());
        Assert.False(noSender.ConfirmConnection());
        Assert.Equal((true, true, 0.0, 0.0), (_subscriber.PushChunk(new byte[1024]), _subscriber.KeepAlive(), _subscriber.PingAvg(), _subscriber.PingStd()));
    }
}
