/*
 * Passes reads straight to the queue subscribed to a stream, while release, through Attachment,
 * only unsubscribes that queue.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Qelo.Streams;

/// <summary>A queue that its subscriber polls; after release it still reads what it holds.</summary>
public sealed class AttachedConcurrentQueue<T> : Attachment
{
    readonly Stream<T> _stream;
    readonly ConcurrentQueue<T> _queue;

    internal AttachedConcurrentQueue(Stream<T> stream, ConcurrentQueue<T> queue)
    {
        _stream = stream;
        _queue = queue;
    }

    /// <summary>
    /// A momentary value when other threads add or take items; rely on the result of TryDequeue,
    /// not on this.
    /// </summary>
    public int Count => _queue.Count;

    public bool IsEmpty => _queue.IsEmpty;

    public bool TryPeek([MaybeNullWhen(false)] out T result) => _queue.TryPeek(out result);

    public bool TryDequeue([MaybeNullWhen(false)] out T result) => _queue.TryDequeue(out result);

    public void Clear() => _queue.Clear();

    private protected override void Detach() => _stream.Unsubscribe(_queue);
}
