namespace Qelo.Streams;

/// <summary>
/// An action that runs on a background task of its own, fed by an awaitable queue. Releasing it
/// stops the task and waits for it, so it must not be released from its own action.
/// </summary>
public sealed class AttachedActionV2<T> : Attachment
{
    readonly Stream<T> _stream;
    readonly Action<T> _action;
    readonly AwaitableQueue<T> _queue;
    readonly LifeCycle _lifeCycle;

    internal AttachedActionV2(Stream<T> stream, Action<T> action, AwaitableQueue<T> queue)
    {
        _stream = stream;
        _action = action;
        _queue = queue;
        var options = new TaskOptions { Name = "StreamAction [" + stream.Key + "]" };
        _lifeCycle = new LifeCycle(new QeloTask(Loop, options));
        _lifeCycle.Focus(true);
    }

    private protected override void Detach()
    {
        _lifeCycle.Delete();
        _stream.Unsubscribe(_queue);
    }

    async Task Loop(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            T? item = await _queue.Dequeue(token).ConfigureAwait(false);
            if (token.IsCancellationRequested) return;
            try
            {
                _action(item!);
            }
            catch (Exception ex)
            {
                // One bad item must not end the subscriber.
                _stream.Logger.W?.Log("Exception ignored: " + ex.Message);
            }
        }
    }
}
