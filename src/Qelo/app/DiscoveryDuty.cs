using Server;

namespace Qelo;

/// <summary>
/// Keeps the multicast beacon running in "multicast" mode and the advert watcher in "receive"
/// mode: one that has ended is replaced at the next check, one the mode no longer wants is
/// stopped and forgotten once it has ended. Main thread; the watcher's adverts are stored from its
/// own thread.
/// </summary>
internal sealed class DiscoveryDuty
{
    static readonly TimeSpan WatchFrequency = TimeSpan.FromSeconds(5);
    static readonly TimeSpan WatchTimeout = TimeSpan.FromSeconds(10);

    public Beacon? Beacon { get; private set; }

    public Watcher? Watcher { get; private set; }

    public void Check()
    {
        string mode = AppState.ServerMode;
        if (mode == "multicast")
        {
            if (Beacon is not { IsActive: true }) Beacon = new Beacon(AppState.ServerDiscoveryEndpoint, AppState.ServerMulticastEndpoint);
        }
        else if (Beacon is { } beacon)
        {
            beacon.Stop();
            if (!beacon.IsActive) Beacon = null;
        }

        if (mode == "receive")
        {
            if (Watcher is not { IsActive: true })
            {
                var watcher = new Watcher(AppState.ServerDiscoveryEndpoint, WatchFrequency, WatchTimeout);
                watcher.OnDiscovered += advert => AppState.DiscoveredAdvert = advert;
                Watcher = watcher;
            }
        }
        else if (Watcher is { } watcher)
        {
            watcher.Stop();
            if (!watcher.IsActive) Watcher = null;
        }
    }

    /// <summary>Stops both at quit.</summary>
    public void Stop()
    {
        Beacon?.Stop();
        Watcher?.Stop();
    }
}
