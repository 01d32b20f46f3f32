namespace Qelo;

/// <summary>The background network-time task.</summary>
public interface ISntpTask
{
    /// <summary>Starts the clock-offset task unless it runs already or time sync is off.</summary>
    void Start();

    void Stop();
}
