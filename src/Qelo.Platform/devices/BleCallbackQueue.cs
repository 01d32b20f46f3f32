using System.Collections.Concurrent;

namespace Qelo.Platform.Devices;

/// <summary>
/// Where a Bluetooth plug-in posts its callbacks, from any thread; the owner drains it once per
/// fixed step on the main thread, so every callback runs there, in the order posted.
/// </summary>
public sealed class BleCallbackQueue
{
    readonly ConcurrentQueue<Action> _callbacks = new();
    readonly Action<string> _failed;

    /// <param name="failed">told, as one line, of a callback that threw; the others still run</param>
    public BleCallbackQueue(Action<string> failed) => _failed = failed;

    public void Post(Action callback) => _callbacks.Enqueue(callback);

    /// <summary>
    /// Runs the callbacks queued when it is called; those they post in turn wait for the next
    /// drain, so one step does a bounded amount of work. Returns how many ran.
    /// </summary>
    public int Drain()
    {
        int due = _callbacks.Count;
        int ran = 0;
        while (ran < due && _callbacks.TryDequeue(out Action? callback))
        {
            ran++;
            try
            {
                callback();
            }
            catch (Exception e)
            {
                _failed("callback threw " + e.GetType().Name + ": " + e.Message);
            }
        }
        return ran;
    }
}
