namespace Qelo;

/// <summary>
/// A stamp of the network's state that the pairing code compares between its updates; a change
/// makes it update at once. Nothing advances it yet, so it stays 0.
/// </summary>
public sealed class NetworkWatcher
{
    public static NetworkWatcher Shared => Shared<NetworkWatcher>.GetOrMake();

    public int Network { get; }
}
