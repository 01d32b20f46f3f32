namespace Qelo;

/// <summary>A cancellable sleep that never fails: callers test their own cancellation afterwards.</summary>
public static class Delay
{
    static readonly Logger _log = new("Delay");

    public static Task SleepAsync(int milis, CancellationToken token = default) =>
        SleepAsync(milis, TimeProvider.System, token);

    /// <summary>The same sleep on a given clock, so a loop's pauses can be stepped.</summary>
    public static async Task SleepAsync(int milis, TimeProvider time, CancellationToken token = default)
    {
        // A negative length would otherwise mean "forever" to the timer.
        if (milis <= 0) return;
        try
        {
            await Task.Delay(TimeSpan.FromMilliseconds(milis), time, token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _log.T?.Log("Ignore exception " + ex.GetType().Name + ": " + ex.Message);
        }
    }
}
