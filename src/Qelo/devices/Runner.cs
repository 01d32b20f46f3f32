using Qelo;

namespace Server;

/// <summary>Starts the background loops of the multicast components, so that a failure ends a loop with a line instead of going unseen.</summary>
public static class Runner
{
    /// <summary>
    /// Runs the action on the thread pool with the source's token and awaits it. An exception
    /// that leaves it is logged at W as "fail ..." and the task still completes normally; the
    /// end that cancelling the source asks for is no failure. A source cancelled before the
    /// start keeps the action from running.
    /// </summary>
    public static async Task RunSafely(Func<CancellationToken, Task> action, CancellationTokenSource source, Logger log)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(log);
        CancellationToken token = source.Token;
        try
        {
            await Task.Run(() => action(token), token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception ex)
        {
            log.W?.Log("fail " + ex.GetType().Name + " " + ex.Message);
        }
    }
}
