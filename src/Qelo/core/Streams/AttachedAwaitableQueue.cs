using System.Diagnostics.CodeAnalysis;

namespace Qelo.Streams;

/// <summary>A queue that its one subscriber awaits; after release it still reads what it holds.</summary>
public sealed class AttachedAwaitableQueue<T> : Attachment
{
    readonly Stream<T> _stream;
    readonly AwaitableQueue<T> _queue;

    internal AttachedAwaitableQueue(Stream<T> stream, AwaitableQueue<T> queue)
    {
        _stream = stream;
        _queue = queue;
    }

    public int Count => _queue.Count;

    public bool IsEmpty => _queue.IsEmpty;

    public bool TryPeek([MaybeNullWhen(false)] out T result) => _queue.TryPeek(out result);

    public ValueTask<T?> Dequeue(CancellationToken token) => _queue.Dequeue(token);

    public void Clear() => _queue.Clear();

    private protected override void Detach() => _stream.Unsubscribe(_queue);
}
