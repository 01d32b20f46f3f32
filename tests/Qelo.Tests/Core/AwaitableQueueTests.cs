/*
 * Checks a queue whose Dequeue can be awaited while it is still empty. One test hands an item over
 * from another thread, one cancels the wait, and one sends numbers back and forth between two
 * queues to look for lost wake-ups. The last reads the queue without waiting. Awaits that could
 * hang are mostly bounded by a shared timeout, so a missed signal fails the test instead of
 * blocking the run.
 */
namespace Qelo.Tests.Core;

public sealed class AwaitableQueueTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_waiting_dequeue_gets_the_item_of_another_thread_and_goes_on_off_that_thread()
    {
        var queue = new AwaitableQueue<string>();
        ValueTask<string?> waiting = queue.Dequeue(CancellationToken.None);
        Assert.False(waiting.IsCompleted);
        Task<string?> item = waiting.AsTask();
        // Running synchronously, this continuation stays on the thread that completes the item, so
        // its id would equal the producer's if Enqueue resumed the waiter inline.
        Task<int> resumedOn = item.ContinueWith(_ => Environment.CurrentManagedThreadId,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        int producerThread = 0;
        var producer = new Thread(() =>
        {
            producerThread = Environment.CurrentManagedThreadId;
            queue.Enqueue("a");
        });
        producer.Start();
        producer.Join();

        Assert.NotEqual(producerThread, await resumedOn.WaitAsync(Bound));
        Assert.Equal("a", await item);
        Assert.True(queue.IsEmpty);
    }

    [Fact]
    public async Task A_cancelled_wait_answers_the_empty_value_without_failing()
    {
        // The item type is nullable so that the empty value, null, differs from a real 0.
        var queue = new AwaitableQueue<int?>();
        using var cts = new CancellationTokenSource();

        ValueTask<int?> waiting = queue.Dequeue(cts.Token);
        Assert.False(waiting.IsCompleted);
        cts.Cancel();

        Assert.Null(await waiting.AsTask().WaitAsync(Bound));
        Assert.Null(await queue.Dequeue(cts.Token));
    }

    [Fact]
    public async Task No_wake_up_is_lost_when_items_and_waits_cross_each_other()
    {
        // The consumer arms its signal and looks again; any enqueue that slips in between must wake it.
        const int Rounds = 20_000;
        var queue = new AwaitableQueue<int>();
        // The reply queue keeps both sides in step: each number must come back before the next is
        // sent, so the consumer is often just about to wait.
        var back = new AwaitableQueue<int>();
        Task consumer = Task.Run(async () =>
        {
            for (int i = 0; i < Rounds; i++) back.Enqueue(await queue.Dequeue(CancellationToken.None));
        });
        for (int i = 0; i < Rounds; i++)
        {
            queue.Enqueue(i);
            Assert.Equal(i, await back.Dequeue(CancellationToken.None).AsTask().WaitAsync(Bound));
        }
        await consumer.WaitAsync(Bound);
    }

    [Fact]
    public void The_queue_reads_oldest_first()
    {
        var queue = new AwaitableQueue<int>();
        foreach (int i in new[] { 1, 2, 3 }) queue.Enqueue(i);

        Assert.Equal([1, 2, 3], queue.ToArray());
        Assert.True(queue.TryPeek(out int first) && first == 1);
        Assert.Equal(3, queue.Count);
        queue.Clear();
        Assert.True(queue.IsEmpty);
    }
}
