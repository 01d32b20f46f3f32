using System.Collections.Concurrent;

namespace Qelo.Platform.Devices;

/// <summary>
/// The joiner of a machine that is not to change its network: every join is recorded (the
/// network name only) and answered "no code path that can join"; nothing changes.
/// </summary>
public sealed class RecordedWifiJoiner : IWifiJoiner
{
    readonly ConcurrentQueue<string> _asked = new();

    /// <summary>The network names joins were asked for, oldest first.</summary>
    public IReadOnlyList<string> Asked => [.. _asked];

    public Task<bool> EnableWifi() => Task.FromResult(false);

    public Task<WifiJoinStatus> ConnectBestEffort(string ssid, string password)
    {
        _asked.Enqueue(ssid);
        return Task.FromResult(WifiJoinStatus.NoPrivilegedCodePath);
    }

    public void Dispose() { }
}
