namespace Server;

/// <summary>
/// Lets an idle loop sleep for its back-off yet wake at once when work is queued, so a caption
/// waits for no sleep to end. The loop looks at its queue after every wait, and a wake that comes
/// while nobody waits ends the next wait at once, so no queued work is overlooked.
/// </summary>
public sealed class LoopWake
{
    TaskCompletionSource _wake = New();

    /// <summary>Any thread.</summary>
    public void Set() => Volatile.Read(ref _wake).TrySetResult();

    /// <summary>Waits until <see cref="Set"/> or the time on the clock runs out; throws when the token is cancelled.</summary>
    public async Task WaitAsync(int milliseconds, TimeProvider time, CancellationToken token)
    {
        TaskCompletionSource wake = Volatile.Read(ref _wake);
        if (!wake.Task.IsCompleted)
        {
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
            Task slept = Task.Delay(TimeSpan.FromMilliseconds(milliseconds), time, stop.Token);
            await Task.WhenAny(wake.Task, slept).ConfigureAwait(false);
            await stop.CancelAsync().ConfigureAwait(false);
        }
        // Armed again before the caller looks at its queue: work queued from here on wakes the next wait.
        if (wake.Task.IsCompleted) Interlocked.CompareExchange(ref _wake, New(), wake);
        token.ThrowIfCancellationRequested();
    }

    static TaskCompletionSource New() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
