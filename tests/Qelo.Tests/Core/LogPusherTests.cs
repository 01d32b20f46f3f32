/*
 * Checks the background pusher that takes queued log lines and ships them in batches to a log
 * service, played here by FakeLogService. Most tests hold the real pusher and call PusherPass
 * themselves, with the sleeps replaced by a recorder, so that passes and waits can be counted
 * exactly. LoggingScope has to come first and ConnectTo after it, because the scope's constructor
 * sets the app offline and paused and ConnectTo reverses that. The logger's state is process-wide,
 * which is why the class belongs to a shared test collection.
 */
using Qelo.FakeCloud;
using Types;

namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public class LogPusherTests
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so this list starts empty each
    /// time.
    /// </summary>
    readonly List<int> _sleeps = [];

    /// <summary>
    /// Replaces the pusher's wait with one that notes the length and completes at once, so a pass
    /// takes no real time and the backoff can be read from the list.
    /// </summary>
    void StepSleeps() => Logger.PusherSleep = ms =>
    {
        lock (_sleeps) _sleeps.Add(ms);
        return Task.CompletedTask;
    };

    /// <summary>
    /// Each batch body is a JSON array of messages. Flattening keeps the order of arrival, which
    /// the order checks rely on.
    /// </summary>
    static List<LogMessage> Entries(IEnumerable<string> batches) =>
        batches.SelectMany(b => Json<List<LogMessage>>.Decode(b)!).ToList();

    [Fact]
    public async Task An_idle_pusher_sleeps_three_passes_then_makes_one_empty_sending_pass()
    {
        using var scope = new LoggingScope();
        await using var fake = await FakeLogService.StartAsync();
        using var http = LoggingScope.ConnectTo(fake.BaseAddress);
        StepSleeps();
        var state = new Logger.PusherState();

        for (int pass = 0; pass < 4; pass++) Assert.True(await Logger.PusherPass(state));

        // The first three passes find nothing to send and double their wait. The fourth goes
        // through the sending path, makes no request as the queue is empty, and waits 50 without
        // raising the backoff, which stays at 512.
        Assert.Equal([128, 256, 512, 50], _sleeps);
        Assert.Equal(512, state.Backoff.Value());
        Assert.Equal(0, fake.IngestionRequests);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public async Task A_paused_or_offline_pusher_waits_with_a_growing_backoff(bool paused, bool online)
    {
        using var scope = new LoggingScope();
        await using var fake = await FakeLogService.StartAsync();
        using var http = LoggingScope.ConnectTo(fake.BaseAddress);
        // These must be set after ConnectTo, which would overwrite them with unpaused and online.
        // Each row blocks sending by one of the two conditions alone.
        AppState.AppPause = paused;
        AppState.IsOnline = online;
        StepSleeps();
        var log = new Logger("Waiting");
        // Twenty lines are well above the chunk count of 5 set by LoggingScope, so it is the pause
        // or the missing network that keeps them back, not a short queue.
        for (int i = 0; i < 20; i++) log.I!.Log("line " + i);
        var state = new Logger.PusherState();

        for (int pass = 0; pass < 5; pass++) await Logger.PusherPass(state);

        // The wait doubles from 128 and stops growing at 1024.
        Assert.Equal([128, 256, 512, 1024, 1024], _sleeps);
        Assert.Equal(20, Logger.QueuedCount);
        Assert.Equal(0, fake.IngestionRequests);
    }

    [Fact]
    public async Task Waiting_lines_beyond_the_cap_are_dropped_and_the_rest_ship_in_chunks()
    {
        using var scope = new LoggingScope();
        AppState.EnableDeviceLogging = false;
        await using var fake = await FakeLogService.StartAsync();
        var log = new Logger("Flood");
        for (int i = 0; i <= Logger.MaxQueueSize; i++) log.I!.Log("line " + i);
        using var http = LoggingScope.ConnectTo(fake.BaseAddress);
        StepSleeps();
        var state = new Logger.PusherState();

        // The pass limit ends the loop if the queue never empties. With at most 5 lines in a
        // batch, 1024 lines need at least 205 batches.
        for (int pass = 0; pass < 1000 && Logger.QueuedCount > 0; pass++) await Logger.PusherPass(state);

        Assert.Empty(fake.Rejections);
        Assert.All(fake.Batches, b => Assert.InRange(Json<List<LogMessage>>.Decode(b)!.Count, 1, 5));
        List<LogMessage> shipped = Entries(fake.Batches);
        Assert.Equal(Enumerable.Range(0, 1024).Select(i => "qelo Flood line " + i), shipped.Select(e => e.Message));
    }

    [Fact]
    public async Task A_batch_carries_header_and_message_and_the_run_facts()
    {
        using var scope = new LoggingScope();
        AppState.EnableDeviceLogging = false;
        await using var fake = await FakeLogService.StartAsync();
        using var http = LoggingScope.ConnectTo(fake.BaseAddress);
        StepSleeps();
        var log = new Logger("Shipper");
        log.I!.Log("anonymous");
        AppState.UserInfo = new User { FirstName = "Ada", LastName = "Lovelace", EmailAddress = "ada@example.invalid" };
        log.W!.Log("signed in");
        // Two lines are fewer than a chunk of 5, so without the flush this single pass would just
        // sleep.
        Logger.Flush();

        await Logger.PusherPass(new Logger.PusherState());

        string body = Assert.Single(fake.Batches);
        Assert.StartsWith("[{\"Category\":\"Shipper\",\"Message\":\"qelo Shipper anonymous\",\"When\":\"", body);
        LogMessage[] entries = Entries(fake.Batches).ToArray();
        // The user is captured when the line is written, not when it is sent: both entries travel
        // in one batch after the sign-in, yet the first still counts as not logged in.
        Assert.Equal(("<not logged in>", "<not logged in>"), (entries[0].Email, entries[0].Name));
        Assert.Equal(("ada@example.invalid", "Ada Lovelace"), (entries[1].Email, entries[1].Name));
        Assert.All(entries, e =>
        {
            Assert.Equal("Shipper", e.Category);
            Assert.Equal(AppState.Version, e.Version);
            Assert.Equal(AppState.AppRunId, e.AppRunId);
            Assert.Equal(AppState.SessionId, e.Session);
            Assert.Equal(AppState.DeviceId, e.DeviceId);
            Assert.Equal(DateTimeKind.Utc, e.When.Kind);
        });
    }

    [Fact]
    public async Task Flush_sends_a_short_queue_on_the_next_pass()
    {
        using var scope = new LoggingScope();
        await using var fake = await FakeLogService.StartAsync();
        using var http = LoggingScope.ConnectTo(fake.BaseAddress);
        StepSleeps();
        var log = new Logger("Flusher");
        log.I!.Log("one").Log("two");
        var state = new Logger.PusherState();

        await Logger.PusherPass(state);
        Assert.Equal(0, fake.IngestionRequests);

        Logger.Flush();
        await Logger.PusherPass(state);

        Assert.Equal(["qelo Flusher one", "qelo Flusher two"], Entries(fake.Batches).Select(e => e.Message));
        // The first pass waits 128 because two lines do not fill a chunk. After the flush the next
        // pass sends them and waits 50.
        Assert.Equal([128, 50], _sleeps);
    }

    [Fact]
    public async Task Without_addresses_lines_wait_instead_of_being_lost()
    {
        using var scope = new LoggingScope();
        await using var fake = await FakeLogService.StartAsync();
        using var http = LoggingScope.ConnectTo(fake.BaseAddress);
        // Has to follow ConnectTo, which sets both addresses.
        AppState.RemoteLogIngestionUrl = "";
        StepSleeps();
        new Logger("Nowhere").I!.Log("kept");
        Logger.Flush();

        await Logger.PusherPass(new Logger.PusherState());

        Assert.Equal(0, fake.IngestionRequests);
        Assert.Contains("qelo Logger Logger warn no log service address; remote lines wait", scope.Lines);
        Assert.DoesNotContain(scope.Lines, l => l.Contains("lost"));
        // The second queued line is the warning itself, which goes through a Logger and so waits
        // beside the kept line.
        Assert.Equal(2, Logger.QueuedCount);
    }

    /// <summary>
    /// Pairs a way of breaking the service with the start of the log line it must cause. The last
    /// row stops at the bracket because the text of a refused connection depends on the platform.
    /// </summary>
    public static TheoryData<string, string> SendFailures => new()
    {
        { "error status", "NolvarClient fail send (status 500)" },
        { "no signature", "NolvarClient fail send (no signature)" },
        { "refused connection", "NolvarClient fail send (" },
    };

    [Theory]
    [MemberData(nameof(SendFailures))]
    public async Task A_batch_that_is_not_accepted_is_counted_as_lost(string failure, string failLine)
    {
        using var scope = new LoggingScope();
        await using var fake = await FakeLogService.StartAsync();
        using var http = LoggingScope.ConnectTo(fake.BaseAddress);
        if (failure == "error status") fake.IngestionStatus = 500;
        if (failure == "no signature") fake.SignatureAvailable = false;
        // Port 1 on loopback has no listener: the connection is refused.
        if (failure == "refused connection") AppState.RemoteLogIngestionUrl = "http://127.0.0.1:1";
        StepSleeps();
        new Logger("Lossy").I!.Log("one").Log("two");
        Logger.Flush();

        // A failed send still returns true, so the pusher would carry on. The batch has already
        // left the queue and is not put back, which is why the queue is empty below.
        Assert.True(await Logger.PusherPass(new Logger.PusherState()));

        Assert.Empty(fake.Batches);
        Assert.Contains(scope.Lines, l => l.StartsWith(failLine, StringComparison.Ordinal));
        Assert.Contains("Logger fail lost 2 messages", scope.Lines);
        Assert.Equal(0, Logger.QueuedCount);
        // The signature is fetched first, and without it no ingestion request is made.
        if (failure == "no signature") Assert.Equal(0, fake.IngestionRequests);
    }

    [Fact]
    public async Task The_fifth_failed_pass_ends_remote_logging_for_good()
    {
        using var scope = new LoggingScope();
        Logger.PusherSleep = ms =>
        {
            _sleeps.Add(ms);
            // The short idle sleeps fail; the pusher's own recovery waits do not.
            return ms < 1000 ? throw new IOException("disk gone") : Task.CompletedTask;
        };
        var log = new Logger("Doomed");
        log.I!.Log("waiting");

        await Logger.PusherWork().WaitAsync(TimeSpan.FromSeconds(10));

        // Each failed pass starts again at 128 instead of growing to 256. Four failures are
        // followed by a recovery wait of 1000, the fifth by one of 5000, after which the work
        // ends.
        Assert.Equal([128, 1000, 128, 1000, 128, 1000, 128, 1000, 128, 5000], _sleeps);
        Assert.Contains("qelo Logger Logger failure remote 5 (disk gone)", scope.Lines);
        Assert.Contains("qelo Logger Logger failure remote 0 terminating pusher", scope.Lines);
        // Each of the four passes that went on reports what it had taken, even nothing.
        Assert.Equal(4, scope.Lines.Count(l => l == "Logger fail lost 0 messages"));
        // The line written before the start was never taken by a pass. It is discarded when the
        // pusher ends, and lines written later are not queued, since nothing would ever take them
        // out.
        Assert.Equal(0, Logger.QueuedCount);
        log.I!.Log("after the end");
        Assert.Equal(0, Logger.QueuedCount);
    }

    [Fact]
    public async Task After_kill_the_pusher_drains_the_queue_once_it_can_send_and_then_ends()
    {
        // With the pusher not held, the first line written starts the real background task.
        using var scope = new LoggingScope(holdPusher: false);
        await using var fake = await FakeLogService.StartAsync();
        using var http = LoggingScope.ConnectTo(fake.BaseAddress);
        AppState.AppPause = true;
        // Real background task, but with its waits cut short.
        Logger.PusherSleep = _ => Task.Delay(1);
        var log = new Logger("Quitting");
        for (int i = 0; i < 12; i++) log.I!.Log("line " + i);
        Assert.True(Logger.IsPusherRunning);
        Assert.Contains("qelo Logger Logger success create pusher", scope.Lines);

        Logger.KillPusherThread();
        // From the kill on, new lines are refused, while the twelve already queued must still go
        // out, including the last two that do not fill a chunk of 5.
        log.I!.Log("not queued");
        AppState.AppPause = false;
        await Logger.Pusher.WaitAsync(TimeSpan.FromSeconds(10));

        // The logger's own lines, such as the one about creating the pusher, can share these
        // batches, so they are filtered out by category.
        List<string> shipped = Entries(fake.Batches).Where(e => e.Category == "Quitting").Select(e => e.Message).ToList();
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "qelo Quitting line " + i), shipped);
        Assert.Equal(0, Logger.QueuedCount);
        // This stays true after the task has completed, so awaiting Pusher, not reading this flag,
        // tells that the work is over.
        Assert.True(Logger.IsPusherRunning);
    }
}
