namespace Qelo;

/// <summary>A cancellable sleep that never fails: callers test their own cancellation afterwards.</summary>
public static class Delay
{
    static readonly Logger _log = new("Delay");

    public static async Task SleepAsync(int milis, CancellationToken token = default)
    {
        // A negative length would otherwise mean "forever" to the timer.
        if (milis <= 0) return;
        try
        {
            await Task.Delay(milis, token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _log.T?.Log("Ignore exception " + ex.GetType().Name + ": " + ex.Message);
        }
    }
}
