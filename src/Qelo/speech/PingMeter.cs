using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;

namespace Qelo;

/// <summary>
/// Measures the round trip to a host in the cloud region once a second with an ICMP echo, on its
/// own task, into the statistic it is given. Only answered echoes count: a lost one says nothing
/// about the time an answer takes. Stopping never waits for the task.
/// </summary>
internal sealed class PingMeter : IDisposable
{
    /// <summary>One echo: the round trip in milliseconds, or null when no answer came.</summary>
    public delegate Task<double?> Probe(IPAddress address, CancellationToken token);

    static readonly TimeSpan EchoTimeout = TimeSpan.FromMilliseconds(300);
    static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    readonly CancellationTokenSource _stop = new();
    readonly Logger _log = new("ping");
    readonly Task _task;

    public PingMeter(string host, StatsExp stats, TimeProvider time, Probe? probe = null)
    {
        CancellationToken token = _stop.Token;
        _task = Task.Run(() => RunLogged(host, stats, time, probe ?? Echo, token), token);
    }

    /// <summary>Stops the probing; the task ends on its own, soon after.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _task.ContinueWith(_ => _stop.Dispose(), TaskScheduler.Default);
    }

    async Task RunLogged(string host, StatsExp stats, TimeProvider time, Probe probe, CancellationToken token)
    {
        try
        {
            await Run(host, stats, time, probe, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _log.I?.Log("PingStop success");
        }
        catch (Exception ex) when (ex is PingException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            _log.W?.Log("ping fail " + ex.Message);
        }
    }

    async Task Run(string host, StatsExp stats, TimeProvider time, Probe probe, CancellationToken token)
    {
        IPAddress[] addresses;
        try
        {
            addresses = await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ArgumentException)
        {
            addresses = [];
        }
        if (addresses.Length == 0)
        {
            _log.E?.Log("ping start failure (" + host + ")");
            return;
        }
        IPAddress address = addresses[0];
        _log.I?.Log(string.Format(CultureInfo.InvariantCulture, "ping start success ({0}) {1} {2}", host, address, addresses.Length));
        for (int n = 1; !token.IsCancellationRequested; n++)
        {
            double? roundTrip = await probe(address, token).ConfigureAwait(false);
            if (roundTrip is { } ms) stats.Add(ms);
            if ((n - 1) % 5 == 0)
                _log.I?.Log(string.Format(CultureInfo.InvariantCulture, "pingCount n: {0} t: {1} a: {2} s: {3}",
                    n, roundTrip?.ToString(CultureInfo.InvariantCulture) ?? "lost", stats.Avg(), stats.Std()));
            await Task.Delay(Interval, time, token).ConfigureAwait(false);
        }
    }

    static async Task<double?> Echo(IPAddress address, CancellationToken token)
    {
        using var ping = new Ping();
        PingReply reply = await ping.SendPingAsync(address, EchoTimeout, null, null, token).ConfigureAwait(false);
        return reply.Status == IPStatus.Success ? reply.RoundtripTime : null;
    }
}
