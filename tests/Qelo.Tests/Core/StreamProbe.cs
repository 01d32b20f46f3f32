using System.Collections.Concurrent;
using Qelo.Streams;

namespace Qelo.Tests.Core;

public enum SubscriberKind { PumpAction, OwnTaskAction, ConcurrentQueue, AwaitableQueue }

/// <summary>One subscriber of any of the four kinds, read the same way: what has it received?</summary>
sealed class StreamProbe
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    readonly Stream<int> _stream;
    readonly SubscriberKind _kind;
    readonly ConcurrentQueue<int> _got = new();

    public StreamProbe(Stream<int> stream, SubscriberKind kind)
    {
        _stream = stream;
        _kind = kind;
        Handle = kind switch
        {
            SubscriberKind.PumpAction => stream.Subscribe(_got.Enqueue),
            SubscriberKind.OwnTaskAction => stream.SubscribeV2(_got.Enqueue),
            SubscriberKind.ConcurrentQueue => stream.GetConcurrentQueue(),
            _ => stream.GetAwaitableQueue(),
        };
    }

    public Attachment Handle { get; }

    /// <summary>Everything received so far, waiting for at least <paramref name="atLeast"/> items where a task delivers them.</summary>
    public async Task<List<int>> Received(int atLeast)
    {
        switch (Handle)
        {
            case AttachedConcurrentQueue<int> queue:
                while (queue.TryDequeue(out int item)) _got.Enqueue(item);
                break;
            case AttachedAwaitableQueue<int> queue:
                while (!queue.IsEmpty) _got.Enqueue(await queue.Dequeue(CancellationToken.None));
                break;
            case AttachedActionV2<int>:
                Assert.True(SpinWait.SpinUntil(() => _got.Count >= atLeast, Bound));
                break;
            default:
                while (_stream.TryRunDelegatesOnce()) { }
                break;
        }
        return [.. _got];
    }

    public override string ToString() => _kind.ToString();
}
