using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Qelo;

/// <summary>A first-in-first-out queue that any number of producers fill and one consumer awaits.</summary>
public sealed class AwaitableQueue<T>
{
    readonly ConcurrentQueue<T> _queue = new();
    // The waiting consumer's wake-up; its continuation runs on the pool, never on a producer's thread.
    TaskCompletionSource<bool>? _tcs;

    public int Count => _queue.Count;

    public bool IsEmpty => _queue.IsEmpty;

    public bool TryPeek([MaybeNullWhen(false)] out T result) => _queue.TryPeek(out result);

    public void Clear() => _queue.Clear();

    /// <summary>A copy of the items, oldest first.</summary>
    public T[] ToArray() => _queue.ToArray();

    public void Enqueue(T item)
    {
        _queue.Enqueue(item);
        Volatile.Read(ref _tcs)?.TrySetResult(true);
    }

    /// <summary>The next item, waiting for one when the queue is empty; the empty value of T once the token is cancelled.</summary>
    public async ValueTask<T?> Dequeue(CancellationToken token)
    {
        if (_queue.TryDequeue(out T? item)) return item;
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A full fence: the signal is visible to producers before the queue is looked at again,
        // so an item enqueued in between either is seen here or completes the signal.
        Interlocked.Exchange(ref _tcs, tcs);
        using (token.Register(static state => ((TaskCompletionSource<bool>)state!).TrySetResult(false), tcs))
        {
            if (_queue.IsEmpty) await tcs.Task.ConfigureAwait(false);
            _queue.TryDequeue(out item);
            Interlocked.CompareExchange(ref _tcs, null, tcs);
        }
        return item;
    }
}
