/*
 * Runs the publisher and the subscriber against each other over loopback multicast, with a fake
 * engine behind the publisher that counts calls. CheckConnection starts the sharing and
 * ConfirmConnection tells whether it is alive; results published while no writer runs are lost.
 * Since the writer and the listener start in the background, tests first call Joined to repeat a
 * probe until it is heard, and only then send the results they assert on. Quiet time is played on
 * a fake clock, while the waits for real sockets use real time.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Qelo.Tests.Speech;
using Qelo.Tests.Storage;
using Server;

namespace Qelo.Tests.Devices;

/// <summary>The publisher around an engine and the subscriber in an engine's place, over loopback.</summary>
public sealed class CaptionSharingTests : IDisposable
{
    readonly IPEndPoint _group = Loopback.FreeGroup();
    readonly FakeConnection _engine = new();
    readonly QeloServerPublisher _publisher;

    public CaptionSharingTests() => _publisher = new QeloServerPublisher(_group, _engine, Loopback.Setup());

    public void Dispose() => _publisher.Dispose();

    // As the engines make them: a fluid result's words are all stable unless partial grey is on.
    static TranscriptResult R(int final, int fluid, string text, bool partial = false) =>
        new() { FinalSeqNum = final, FluidSeqNum = fluid, TextStable = text, Partial = partial };

    /// <summary>Publishes the probe until the listener has it: the writer runs and the listener has joined.</summary>
    async Task Joined(TranscriptResult probe, Func<bool> heard)
    {
        // A multicast datagram sent before the listener has joined is gone, hence the repeats: up
        // to 500 tries, 10 ms apart, so about five seconds before the assert fails. Several copies
        // of the probe may arrive.
        for (int i = 0; i < 500 && !heard(); i++)
        {
            _publisher.Publish(probe);
            await Task.Delay(10);
        }
        Assert.True(heard(), "the listener heard the publisher");
    }

    [Fact]
    public async Task The_publisher_shares_from_its_first_check_and_again_after_the_check_that_follows_a_stop()
    {
        var reader = new MessageReader(_group, IPAddress.Loopback, setup: Loopback.Setup());
        var heard = new ConcurrentQueue<string>();
        reader.OnMessage += bytes => heard.Enqueue(QeloServerSubscriber.Decode(bytes)!.Text);

        _publisher.Publish(R(0, 1, "before any check"));
        Assert.False(_publisher.ConfirmConnection());
        _publisher.CheckConnection();
        Assert.True(_publisher.ConfirmConnection());
        await Joined(R(0, 2, "probe"), () => !heard.IsEmpty);

        _publisher.Stop();
        // Stop does not end the writer at once. Waiting for ConfirmConnection to turn false makes
        // sure that the next result finds no writer.
        await AssetTestFolders.Eventually(() => !_publisher.ConfirmConnection(), "the writer ended");
        _publisher.Publish(R(0, 3, "while stopped"));
        _publisher.CheckConnection();
        _publisher.Publish(R(0, 4, "after the check"));
        await AssetTestFolders.Eventually(() => heard.Contains("after the check"), "the new writer shared");

        // Asserted only once a later result has arrived, so the missing texts are not merely still
        // on their way.
        Assert.DoesNotContain("before any check", heard);
        Assert.DoesNotContain("while stopped", heard);
        // Each CheckConnection on the publisher also reaches the engine: one at the start and one
        // after the stop.
        Assert.Equal(2, _engine.Checks);
        reader.Stop();
    }

    [Fact]
    public void The_publisher_passes_every_engine_operation_on()
    {
        _engine.KeepAliveAnswer = true;
        EventHandler<AWS.TranscriptEvent> handler = (_, _) => { };
        _publisher.OnResult += handler;

        _publisher.StartSession();
        _publisher.StopSession();
        Assert.True(_publisher.PushChunk(new byte[1024]));

        // Pings of -1.0 and the true KeepAlive are the fake engine's own answers, which shows that
        // the publisher returns them unchanged.
        Assert.Equal((1, 1, 1, true, -1.0, -1.0), (_engine.StartSessions, _engine.StopSessions, _engine.Pushed.Count, _publisher.KeepAlive(),
            _publisher.PingAvg(), _publisher.PingStd()));
        // The count is read before the test class disposes the publisher a second time.
        _publisher.Dispose();
        Assert.Equal(1, _engine.Disposed);
    }

    [Fact]
    public async Task The_subscriber_hands_on_the_senders_captions_in_order_and_counts_as_unlinked_from_30_quiet_seconds_until_it_hears_again()
    {
        // Only the subscriber gets this clock, through its setup, so its quiet period can pass
        // without waiting.
        var time = new FakeTimeProvider();
        var handed = new ConcurrentQueue<TranscriptResult>();
        using var subscriber = new QeloServerSubscriber(_group, IPAddress.Loopback, handed.Enqueue, null, Loopback.Setup(time));
        subscriber.CheckConnection();
        _publisher.CheckConnection();
        // Repeated probes carry the same numbers and the subscriber drops duplicates, so the probe
        // counts once and the exact counts below hold.
        await Joined(R(0, 1, "probe", partial: true), () => !handed.IsEmpty);

        // "late" has fluid number 1 after 2 was handed on, so it is dropped: the probe and three
        // of these four make the count of 4.
        foreach (var result in new[] { R(0, 2, "hello", partial: true), R(0, 1, "late"), R(0, 3, "hello there"), R(3, 4, "next", partial: true) })
            _publisher.Publish(result);
        await AssetTestFolders.Eventually(() => handed.Count == 4, "the newer results arrived");
        Assert.Equal([(true, "probe"), (true, "hello"), (false, "hello there"), (true, "next")],
            handed.Select(r => (r.Partial, r.Partial ? r.TextPartial : r.TextStable)));
        Assert.True(subscriber.ConfirmConnection());

        // 31 seconds is just past the limit of 30. The check afterwards does not restore the link
        // by itself; only a caption heard again does.
        time.Advance(TimeSpan.FromSeconds(31));
        await AssetTestFolders.Eventually(() => !subscriber.ConfirmConnection(), "the reader's patience ran out");
        subscriber.CheckConnection();
        Assert.False(subscriber.ConfirmConnection());

        await Joined(R(3, 5, "back", partial: true), subscriber.ConfirmConnection);
        await AssetTestFolders.Eventually(() => handed.Count == 5, "the new result arrived");
        Assert.Equal("back", handed.Last().TextPartial);
    }
}
