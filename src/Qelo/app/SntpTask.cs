using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Qelo.Util.Sntp;

namespace Qelo;

/// <summary>
/// Keeps <see cref="AppState.SntpOffsetMs"/>, which <see cref="Time.Now"/> adds to the device clock:
/// asks a time server every 5 s until two answers are in, then every 60 s, and keeps a decaying
/// average of the measured offsets. The web server starts it with its listener and stops it with it.
/// </summary>
public sealed class SntpTask : ISntpTask, IDisposable
{
    const int TimeOut = 5000;
    const int ShortPeriod = 5000;
    const int LongPeriod = 60000;
    const double Decay = 0.8;
    const string TimeFormat = "yyyyMMddTHHmmssZ";

    readonly Logger _log = new("SntpTask");
    readonly TimeProvider _time;
    readonly object _gate = new();
    Task? _task;
    CancellationTokenSource? _token;
    StatsExp _stat;
    Client _client;
    int _count;

    public SntpTask() : this(TimeProvider.System)
    {
    }

    internal SntpTask(TimeProvider time)
    {
        _time = time;
        Reset();
    }

    /// <summary>Stops, starts the statistics (and the 5 s period) afresh, takes the current server settings, and starts.</summary>
    [MemberNotNull(nameof(_client), nameof(_stat))]
    public void Reset()
    {
        Stop();
        _stat = new StatsExp(Decay);
        _client = NewClient();
        Start();
        _log.D?.Log("Reset done");
    }

    public void Start()
    {
        lock (_gate)
        {
            if (_task is { IsCompleted: false } || !AppState.EnableTimeSync) return;
            // A loop that ended by itself (time sync turned off) leaves its source behind.
            _token?.Dispose();
            _token = new CancellationTokenSource();
            CancellationToken token = _token.Token;
            _task = Task.Run(() => LoopAsync(token));
        }
        _log.D?.Log("Start done");
    }

    /// <summary>Ends the loop and waits for it; a pending exchange or wait is cancelled, so this returns at once.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            if (_task is null || _token is null) return;
            try
            {
                _token.Cancel();
                _task.GetAwaiter().GetResult();
                _log.D?.Log("Stop done");
            }
            catch (OperationCanceledException)
            {
                _log.D?.Log("Stop done");
            }
            catch (AggregateException ae)
            {
                _log.W?.Log("Stop fail ae " + string.Join(" ", ae.Flatten().InnerExceptions.Select(e => e.Message)));
            }
            catch (Exception ex)
            {
                _log.W?.Log("Stop fail ex " + ex.Message);
            }
            finally
            {
                _token.Dispose();
                _token = null;
                _task = null;
            }
        }
    }

    public void Dispose() => Stop();

    async Task LoopAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested && AppState.EnableTimeSync)
        {
            await SyncOnceAsync(token).ConfigureAwait(false);
            int period = _stat.Num() < 2 ? ShortPeriod : LongPeriod;
            Task sleep = Task.Delay(TimeSpan.FromMilliseconds(period), _time, token);
            _log.T?.Log("Sleep " + period.ToString(CultureInfo.InvariantCulture) + "ms");
            await sleep.ConfigureAwait(false);
        }
        _log.D?.Log("Loop end");
    }

    /// <summary>One exchange while online; a failure is logged and leaves the offset as it was.</summary>
    internal async Task SyncOnceAsync(CancellationToken token)
    {
        if (!AppState.IsOnline) return;
        string n = (_count++).ToString(CultureInfo.InvariantCulture);
        _log.T?.Log("attempt sntp connect " + n);
        try
        {
            await _client.ConnectAsync(TimeOut, token).ConfigureAwait(false);
            double offset = _client.LocalClockOffset;
            _stat.Add(offset);
            double average = _stat.Avg();
            Volatile.Write(ref AppState.SntpOffsetMs, average);
            _log.I?.Log("success sntp " + n
                + " sysnow(" + _time.GetUtcNow().UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture) + ")"
                + " netnow(" + _client.GetNetworkTime().ToString(TimeFormat, CultureInfo.InvariantCulture) + ")"
                + " nowOffset(" + offset.ToString(CultureInfo.InvariantCulture) + "ms)"
                + " avgOffset(" + average.ToString(CultureInfo.InvariantCulture) + "ms)");
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception ex)
        {
            _log.D?.Log("failure sntp " + n + " " + ex.Message);
        }
    }

    Client NewClient()
    {
        string[] hosts = AppState.SntpHosts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new Client(hosts, AppState.SntpPort, _time);
    }
}
