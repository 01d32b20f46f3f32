using System.Collections.Concurrent;
using Qelo.Streams;

namespace Qelo.Tests.Core;

// The overflow warning and the own-task action's lines go through the process-wide logger.
[Collection(ProcessCollection.Name)]
public sealed class StreamTests
{
    static readonly SubscriberKind[] Kinds = Enum.GetValues<SubscriberKind>();

    public static TheoryData<SubscriberKind> AllKinds => new(Kinds);

    public static TheoryData<SubscriberKind> QueueKinds => new(SubscriberKind.ConcurrentQueue, SubscriberKind.AwaitableQueue);

    public static TheoryData<SubscriberKind, string> KindsAndReleases
    {
        get
        {
            var data = new TheoryData<SubscriberKind, string>();
            foreach (SubscriberKind kind in Kinds)
                foreach (string release in new[] { "Release", "Dispose", "Release twice" })
                    data.Add(kind, release);
            return data;
        }
    }

    static Stream<int> NewStream(string key = "Numbers") => new(key, 1024, 32);

    [Theory]
    [MemberData(nameof(AllKinds))]
    public async Task Every_kind_of_subscriber_gets_every_item_in_order(SubscriberKind kind)
    {
        Stream<int> stream = NewStream();
        var probe = new StreamProbe(stream, kind);

        Assert.Equal(1, stream.SubscriberCount);
        Assert.Null(stream.CheckUsage());
        foreach (int i in new[] { 1, 2, 3 }) stream.Publish(i);

        Assert.Equal([1, 2, 3], await probe.Received(3));
        probe.Handle.Release();
    }

    [Theory]
    [MemberData(nameof(KindsAndReleases))]
    public async Task A_release_detaches_its_own_subscriber_once(SubscriberKind kind, string release)
    {
        Stream<int> stream = NewStream();
        var kept = new StreamProbe(stream, kind);
        var released = new StreamProbe(stream, kind);

        switch (release)
        {
            case "Dispose": released.Handle.Dispose(); break;
            case "Release twice": released.Handle.Release(); released.Handle.Release(); break;
            default: released.Handle.Release(); break;
        }
        Assert.Equal(1, stream.SubscriberCount);
        stream.Publish(7);

        Assert.Equal([7], await kept.Received(1));
        Assert.Empty(await released.Received(0));
        kept.Handle.Release();
        Assert.Equal(0, stream.SubscriberCount);
        Assert.True(stream.DeadEnd);
        Assert.False(stream.HasDelegateQueue);
        Assert.Same(stream, stream.CheckUsage());
    }

    [Fact]
    public void Unsubscribing_what_is_not_attached_changes_nothing()
    {
        Stream<int> stream = NewStream();
        Action<int> attached = _ => { };
        stream.Subscribe(attached);
        stream.GetConcurrentQueue();
        stream.GetAwaitableQueue();

        stream.Unsubscribe(_ => { });
        stream.Unsubscribe((Action<int>?)null);
        stream.Unsubscribe(new ConcurrentQueue<int>());
        stream.Unsubscribe((ConcurrentQueue<int>?)null);
        stream.Unsubscribe(new AwaitableQueue<int>());
        stream.Unsubscribe((AwaitableQueue<int>?)null);
        NewStream("Other").Unsubscribe(attached);

        Assert.Equal(3, stream.SubscriberCount);
        Assert.True(stream.HasDelegateQueue);
    }

    [Fact]
    public void The_last_action_to_leave_takes_the_waiting_items_with_it()
    {
        Stream<int> stream = NewStream();
        var calls = new List<int>();
        Action<int> action = calls.Add;
        stream.Subscribe(action);
        stream.Subscribe(action);
        stream.Publish(1);

        stream.Unsubscribe(action);
        Assert.True(stream.TryRunDelegatesOnce());
        Assert.Equal([1], calls);

        stream.Publish(2);
        stream.Unsubscribe(action);
        Assert.Equal((0, false, 0), (stream.SubscriberCount, stream.HasDelegateQueue, stream.MessageCount));
        stream.Subscribe(action);
        Assert.False(stream.TryRunDelegatesOnce());
    }

    [Fact]
    public void One_pump_run_hands_one_item_to_every_action_in_subscription_order()
    {
        Stream<int> stream = NewStream();
        var calls = new List<string>();
        stream.Subscribe(i => calls.Add("A" + i));
        stream.Subscribe(i => calls.Add("B" + i));
        Assert.False(stream.TryRunDelegatesOnce());
        stream.Publish(1);
        stream.Publish(2);

        Assert.True(stream.TryRunDelegatesOnce());
        Assert.Equal(["A1", "B1"], calls);
        Assert.Equal(1, stream.MessageCount);
    }

    [Fact]
    public void An_action_that_throws_leaves_the_pump_run_with_its_item_taken()
    {
        Stream<int> stream = NewStream();
        var calls = new List<int>();
        stream.Subscribe(i => throw new InvalidOperationException("item " + i));
        stream.Subscribe(calls.Add);
        stream.Publish(1);

        Assert.Equal("item 1", Assert.Throws<InvalidOperationException>(() => stream.TryRunDelegatesOnce()).Message);
        Assert.Empty(calls);
        Assert.False(stream.TryRunDelegatesOnce());
    }

    [Fact]
    public void The_message_count_is_the_pump_queue_while_actions_are_attached_else_the_subscriber_queues()
    {
        Stream<int> stream = NewStream();
        AttachedConcurrentQueue<int> queue = stream.GetConcurrentQueue();
        stream.GetAwaitableQueue();
        stream.Publish(1);
        Assert.Equal(2, stream.MessageCount);

        AttachedAction<int> action = stream.Subscribe(_ => { });
        stream.Publish(2);
        Assert.Equal(1, stream.MessageCount);
        Assert.Equal(2, queue.Count);

        action.Release();
        Assert.Equal(4, stream.MessageCount);
    }

    [Fact]
    public void A_stream_without_subscribers_drops_what_is_published()
    {
        Stream<int> stream = NewStream();
        stream.Publish(1);
        AttachedConcurrentQueue<int> queue = stream.GetConcurrentQueue();
        stream.Publish(2);

        Assert.True(queue.TryPeek(out int first));
        Assert.Equal(2, first);
        Assert.Equal(1, queue.Count);
        queue.Release();
        stream.Publish(3);
        Assert.True(queue.TryDequeue(out _) && queue.IsEmpty);
    }

    [Theory]
    [MemberData(nameof(QueueKinds))]
    public async Task A_full_subscriber_queue_drops_for_itself_only_and_the_stream_warns_once(SubscriberKind kind)
    {
        using var log = new LogCapture();
        Stream<int> stream = NewStream("Bounded");
        var slow = new StreamProbe(stream, kind);
        var fast = new StreamProbe(stream, kind);
        AttachedAwaitableQueue<int>? slowQueue = slow.Handle as AttachedAwaitableQueue<int>;
        AttachedConcurrentQueue<int>? slowConcurrent = slow.Handle as AttachedConcurrentQueue<int>;

        for (int i = 0; i < 1024; i++) stream.Publish(i);
        Assert.Equal(1024, (await fast.Received(1024)).Count);
        stream.Publish(1024);
        stream.Publish(1025);

        Assert.Equal(1024, slowQueue?.Count ?? slowConcurrent!.Count);
        Assert.Equal([1024, 1025], (await fast.Received(1026))[1024..]);
        Assert.Equal(1, log.Count("qelo Stream.Bounded warn queue overflow"));
    }

    [Fact]
    public async Task An_own_task_action_runs_off_the_publisher_thread_and_outlives_its_failures()
    {
        using var log = new LogCapture();
        Stream<int> stream = NewStream("Own");
        var got = new ConcurrentQueue<(int Item, int Thread)>();
        AttachedActionV2<int> handle = stream.SubscribeV2(i =>
        {
            if (i == 2) throw new InvalidOperationException("item 2 broke");
            got.Enqueue((i, Environment.CurrentManagedThreadId));
        });

        int publisher = 0;
        var thread = new Thread(() =>
        {
            publisher = Environment.CurrentManagedThreadId;
            for (int i = 1; i <= 3; i++) stream.Publish(i);
        });
        thread.Start();
        thread.Join();
        Assert.True(SpinWait.SpinUntil(() => got.Count == 2, TimeSpan.FromSeconds(10)));
        handle.Release();

        Assert.Equal([1, 3], got.Select(g => g.Item));
        Assert.DoesNotContain(publisher, got.Select(g => g.Thread));
        Assert.Contains("qelo Stream.Own Exception ignored: item 2 broke", log.Lines);
        Assert.Contains("qelo QeloTask.StreamAction [Own] Task <StreamAction [Own]> stop", log.Lines);
        Assert.Equal(0, stream.SubscriberCount);
    }
}
