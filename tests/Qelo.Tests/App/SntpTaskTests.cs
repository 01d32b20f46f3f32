/*
 * Drives `SntpTask` against a fake server on loopback and checks the offset it publishes in
 * `AppState`, its log lines and the timing of its loop. Tests of a single sync use `Idle` and call
 * `SyncOnceAsync` themselves; tests of the loop use `Running` and step the fake clock. Settings
 * and results live in static `AppState`, so each test resets them before and after and the class
 * belongs to the process collection. Log lines also serve as signals: a test waits for a "Sleep"
 * line before it advances the clock.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Qelo.FakeCloud;

namespace Qelo.Tests.App;

[Collection(ProcessCollection.Name)]
public sealed class SntpTaskTests : IAsyncDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 6, 12, 0, 0, TimeSpan.Zero));
    readonly FakeSntpServer _server;
    /// <summary>
    /// Created before the constructor body runs, so it is already recording when the first task is
    /// made.
    /// </summary>
    readonly SntpLogWatch _log = new();
    readonly List<SntpTask> _tasks = [];

    public SntpTaskTests()
    {
        // Reset first, because the host, port and online flag set below would otherwise be wiped
        // again.
        AppState.ResetNetworkForTests();
        _server = FakeSntpServer.Start(_time);
        AppState.SntpHosts = "127.0.0.1";
        AppState.SntpPort = _server.Port;
        AppState.IsOnline = true;
    }

    public async ValueTask DisposeAsync()
    {
        // Tasks stop before the log and the server go, so no loop is left sending to a closed
        // server or changing `AppState` after the reset.
        foreach (SntpTask task in _tasks) task.Stop();
        _log.Dispose();
        await _server.DisposeAsync();
        AppState.ResetNetworkForTests();
    }

    /// <summary>A task whose loop stays off, so the test drives each exchange itself.</summary>
    SntpTask Idle(TimeProvider? time = null)
    {
        // The `SntpTask` constructor starts the loop when time sync is on. The flag is off only
        // while constructing, then goes back on, so a test that needs it off must clear it again.
        AppState.EnableTimeSync = false;
        var task = new SntpTask(time ?? _time);
        AppState.EnableTimeSync = true;
        _tasks.Add(task);
        return task;
    }

    SntpTask Running()
    {
        // Constructing is enough to start the loop; its first request goes out without any step of
        // the clock.
        var task = new SntpTask(_time);
        _tasks.Add(task);
        return task;
    }

    [Fact]
    public async Task The_offset_follows_a_server_1_s_ahead_and_time_now_adds_it()
    {
        _server.OffsetMs = 1000;
        SntpTask task = Idle();

        await task.SyncOnceAsync(default).WaitAsync(Bound);

        Assert.Equal(1000, AppState.SntpOffsetMs);
        // `Time.Now` adds the offset to the real clock although the task measured it on the fake
        // one. The 100 ms either side allows for the time between the two reads.
        Assert.InRange((Time.Now - DateTime.UtcNow).TotalMilliseconds, 900, 1100);
        string line = await _log.NextAsync("success sntp 0 ");
        Assert.EndsWith(
            "success sntp 0 sysnow(20261206T120000Z) netnow(20261206T120001Z) nowOffset(1000ms) avgOffset(1000ms)", line);
    }

    [Fact]
    public async Task On_the_real_clock_the_offset_comes_within_a_few_milliseconds_of_the_servers_lead()
    {
        await using FakeSntpServer server = FakeSntpServer.Start();
        server.OffsetMs = 1000;
        AppState.SntpPort = server.Port;
        SntpTask task = Idle(TimeProvider.System);

        for (int i = 0; i < 3; i++) await task.SyncOnceAsync(default).WaitAsync(Bound);

        // Equal samples average to themselves, (0.8 * 1000 + 1000) / 1.8 = 1000, so the range only
        // has to absorb the jitter of real exchanges.
        Assert.InRange(AppState.SntpOffsetMs, 950, 1050);
        Assert.InRange((Time.Now - DateTime.UtcNow).TotalMilliseconds, 900, 1100);
    }

    [Fact]
    public async Task Offsets_are_averaged_with_decay_0_8()
    {
        SntpTask task = Idle();

        _server.OffsetMs = 100;
        await task.SyncOnceAsync(default).WaitAsync(Bound);
        Assert.Equal(100, AppState.SntpOffsetMs);

        _server.OffsetMs = 200;
        await task.SyncOnceAsync(default).WaitAsync(Bound);
        // The older sample's weight shrinks to 0.8 and the new one counts as 1: (80 + 200) / 1.8
        // is about 155.56, where a plain mean would give 150.
        Assert.Equal((0.8 * 100 + 200) / 1.8, AppState.SntpOffsetMs, 9);
    }

    [Theory]
    [InlineData(SntpAnswer.ClientMode)]
    [InlineData(SntpAnswer.UnknownMode)]
    [InlineData(SntpAnswer.StratumZero)]
    [InlineData(SntpAnswer.WrongOriginate)]
    public async Task A_refused_reply_is_logged_and_leaves_the_offset(SntpAnswer answer)
    {
        SntpTask task = Idle();
        _server.OffsetMs = 300;
        await task.SyncOnceAsync(default).WaitAsync(Bound);

        _server.Answer = answer;
        // A large lead makes a leak visible: if this reply were averaged in, the offset would jump
        // from 300 to (240 + 5000) / 1.8, about 2911.
        _server.OffsetMs = 5000;
        await task.SyncOnceAsync(default).WaitAsync(Bound);

        Assert.Equal(300, AppState.SntpOffsetMs);
        // The number is 1 because the successful sync before it was attempt 0.
        Assert.EndsWith("failure sntp 1 failure host(127.0.0.1) response invalid", await _log.NextAsync("failure sntp"));
    }

    [Fact]
    public async Task Offline_no_packet_is_sent_and_the_attempt_count_stays()
    {
        SntpTask task = Idle();
        AppState.IsOnline = false;

        await task.SyncOnceAsync(default).WaitAsync(Bound);

        AppState.IsOnline = true;
        await task.SyncOnceAsync(default).WaitAsync(Bound);
        // One request for two calls: the offline call sent nothing, and the online one still
        // carries attempt number 0.
        Assert.Equal(1, _server.RequestCount);
        Assert.EndsWith("attempt sntp connect 0", await _log.NextAsync("attempt"));
    }

    [Fact]
    public async Task Attempts_move_through_the_pools_hosts()
    {
        // A second server on another loopback address but the same port, so one port setting serves both.
        await using FakeSntpServer second = FakeSntpServer.Start(_time, IPAddress.Parse("127.0.0.2"), _server.Port);
        // The space after the comma is deliberate input: the second host must still be reached.
        AppState.SntpHosts = "127.0.0.1, 127.0.0.2";
        SntpTask task = Idle();

        var seen = new List<(int First, int Second)>();
        for (int i = 0; i < 4; i++)
        {
            await task.SyncOnceAsync(default).WaitAsync(Bound);
            seen.Add((_server.RequestCount, second.RequestCount));
        }

        // Each pair holds the running totals after one sync, so one side grows by 1 at a time, in
        // turn.
        Assert.Equal([(1, 0), (1, 1), (2, 1), (2, 2)], seen);
    }

    [Fact]
    public async Task The_first_two_syncs_are_5_s_apart_and_later_ones_60_s()
    {
        Running();
        DateTimeOffset start = _time.GetUtcNow();

        await _server.NextRequestAsync(Bound);
        // The line shows that the exchange is over and the loop is going to sleep. A clock step
        // made earlier would pass before the wait began and would not shorten it.
        await _log.NextAsync("Sleep 5000ms");
        _time.Advance(TimeSpan.FromMilliseconds(5000));
        SntpRequest second = await _server.NextRequestAsync(Bound);
        await _log.NextAsync("Sleep 60000ms");
        _time.Advance(TimeSpan.FromMilliseconds(59999));
        // One millisecond short of the 60 s period, the count must still be 2; the next step
        // completes the period.
        Assert.Equal(2, _server.RequestCount);
        _time.Advance(TimeSpan.FromMilliseconds(1));
        SntpRequest third = await _server.NextRequestAsync(Bound);

        Assert.Equal(start.UtcDateTime.AddSeconds(5), second.ArrivedAt);
        Assert.Equal(start.UtcDateTime.AddSeconds(65), third.ArrivedAt);
    }

    [Fact]
    public async Task A_reset_brings_back_the_short_period()
    {
        SntpTask task = Running();
        await _log.NextAsync("Sleep 5000ms");
        _time.Advance(TimeSpan.FromMilliseconds(5000));
        await _log.NextAsync("Sleep 60000ms");

        // The clock is not moved after this, so the reset itself has to bring the loop out of its
        // 60 s wait. `NextAsync` has already read past the first "Sleep 5000ms", so the next match
        // is a new line.
        task.Reset();

        await _log.NextAsync("Sleep 5000ms");
        Assert.Contains(_log.All, l => l.EndsWith("Reset done", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Stop_returns_promptly_while_a_receive_is_pending()
    {
        _server.Answer = SntpAnswer.Silent;
        SntpTask task = Running();
        await _server.NextRequestAsync(Bound);

        // The fake clock never reaches the 5 s time-out: only cancellation can end the receive.
        await Task.Run(task.Stop).WaitAsync(Bound);

        await _log.NextAsync("Stop done");
        // Ending a receive by cancellation must not be reported as a failed sync.
        Assert.DoesNotContain(_log.All, l => l.Contains("failure sntp", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Stop_ends_the_wait_and_a_new_start_runs_a_fresh_loop()
    {
        SntpTask task = Running();
        await _server.NextRequestAsync(Bound);
        await _log.NextAsync("Sleep 5000ms");

        task.Stop();
        await _log.NextAsync("Stop done");
        task.Start();

        // The fresh loop asks at once, with no step of the clock.
        await _server.NextRequestAsync(Bound);
        // The attempt count carries on over a stop and start. The line for attempt 0 was already
        // passed while waiting for "Sleep 5000ms".
        Assert.EndsWith("attempt sntp connect 1", await _log.NextAsync("attempt"));
    }

    [Fact]
    public void Stop_without_a_loop_does_nothing()
    {
        SntpTask task = Idle();

        task.Stop();
        task.Stop();

        Assert.DoesNotContain(_log.All, l => l.Contains("Stop", StringComparison.Ordinal));
    }

    [Fact]
    public void With_time_sync_off_start_does_nothing()
    {
        SntpTask task = Idle();
        // `Idle` leaves the flag on, so it is cleared here, just before `Start` looks at it.
        AppState.EnableTimeSync = false;

        task.Start();

        Assert.DoesNotContain(_log.All, l => l.Contains("Start done", StringComparison.Ordinal));
        Assert.Equal(0, _server.RequestCount);
    }

    [Fact]
    public async Task Turning_time_sync_off_ends_the_loop_after_its_wait()
    {
        Running();
        await _log.NextAsync("Sleep 5000ms");

        // Clearing the flag does not wake the loop. It is noticed once the 5 s wait is over, and
        // the loop then ends without a second request.
        AppState.EnableTimeSync = false;
        _time.Advance(TimeSpan.FromMilliseconds(5000));

        await _log.NextAsync("Loop end");
        Assert.Equal(1, _server.RequestCount);
    }
}
