namespace Qelo.Tests.Core;

// Every case reads the task's log lines, which go through the process-wide logger.
[Collection(ProcessCollection.Name)]
public sealed class QeloTaskTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    readonly TimerClock _clock = new();
    readonly TaskCompletionSource _named = new(TaskCreationOptions.RunContinuationsAsynchronously);

    static List<string> LinesOf(LogCapture log, string name) =>
        log.Lines.Where(l => l.StartsWith("qelo QeloTask." + name + " ", StringComparison.Ordinal))
            .Select(l => l[("qelo QeloTask." + name + " ").Length..])
            .ToList();

    static void WaitFor(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(condition, Bound));

    LifeCycle Focused(Func<CancellationToken, Task> fn, TaskOptions options, out QeloTask task)
    {
        task = new QeloTask(fn, options, _clock);
        var lifeCycle = new LifeCycle(task);
        Assert.True(lifeCycle.Focus(true));
        return lifeCycle;
    }

    [Fact]
    public async Task A_run_that_ends_by_itself_stays_recorded_until_it_is_unfocused()
    {
        using var log = new LogCapture();
        var ran = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        LifeCycle lifeCycle = Focused(_ => { ran.TrySetResult(); return Task.CompletedTask; }, new TaskOptions { Name = "Once" }, out QeloTask task);

        await ran.Task.WaitAsync(Bound);
        Assert.False(task.DoFocus(true));
        Assert.True(lifeCycle.Focus(false));

        Assert.Equal(["Task <Once> start", "Task <Once> stop"], LinesOf(log, "Once"));
        Assert.True(task.DoFocus(true));
        Assert.True(task.DoFocus(false));
    }

    [Theory]
    [InlineData(false, "stop")]
    [InlineData(true, "exception: run broke")]
    public void The_repeat_layer_runs_to_its_limit_with_its_pause_between_runs(bool throws, string runEnd)
    {
        using var log = new LogCapture();
        var runTimes = new List<DateTimeOffset>();
        Focused(_ =>
        {
            lock (runTimes) runTimes.Add(_clock.GetUtcNow());
            return throws ? throw new InvalidOperationException("run broke") : Task.CompletedTask;
        }, new TaskOptions { Name = "Rerun", Retry = true, RetryDelay = 100, RetryLimit = 3 }, out _);

        for (int pause = 0; pause < 2; pause++)
        {
            Assert.Equal(TimeSpan.FromMilliseconds(100), _clock.NextTimer());
            _clock.Advance(TimeSpan.FromMilliseconds(100));
        }
        WaitFor(() => log.Has("Task <Rerun> retry stop"));

        string end = "Task <Rerun> " + runEnd;
        Assert.Equal(
        [
            "Task <Rerun> start", end, "Task <Rerun> retry",
            "Task <Rerun> start", end, "Task <Rerun> retry",
            "Task <Rerun> start", end, "Task <Rerun> retry stop",
        ], LinesOf(log, "Rerun"));
        lock (runTimes)
            Assert.Equal([0, 100, 200], runTimes.Select(t => (t - runTimes[0]).TotalMilliseconds));
    }

    [Fact]
    public void A_cancel_during_the_pause_ends_it_early_and_allows_one_more_run()
    {
        using var log = new LogCapture();
        var tokens = new List<bool>();
        LifeCycle lifeCycle = Focused(token =>
        {
            lock (tokens) tokens.Add(token.IsCancellationRequested);
            return Task.CompletedTask;
        }, new TaskOptions { Name = "Paused", Retry = true, RetryDelay = 100, RetryLimit = 5 }, out _);

        Assert.Equal(TimeSpan.FromMilliseconds(100), _clock.NextTimer());
        Assert.True(lifeCycle.Focus(false));

        Assert.Equal(
        [
            "Task <Paused> start", "Task <Paused> stop", "Task <Paused> retry",
            "Task <Paused> start", "Task <Paused> cancel", "Task <Paused> stop", "Task <Paused> retry stop",
        ], LinesOf(log, "Paused"));
        lock (tokens) Assert.Equal([false, true], tokens);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_the_failure_layer_a_failure_reaches_the_unfocus(bool onCancel)
    {
        using var log = new LogCapture();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        LifeCycle lifeCycle = Focused(async token =>
        {
            started.TrySetResult();
            if (onCancel) await Task.Delay(Timeout.Infinite, token).ContinueWith(_ => { }, TaskScheduler.Default);
            throw new InvalidOperationException("run broke");
        }, new TaskOptions { Name = "Raw", TryCatch = false }, out _);
        await started.Task.WaitAsync(Bound);

        Assert.Equal("run broke", Assert.Throws<InvalidOperationException>(() => lifeCycle.Focus(false)).Message);
        Assert.Equal(onCancel ? ["Task <Raw> start", "Task <Raw> cancel"] : ["Task <Raw> start"], LinesOf(log, "Raw"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("exception", StringComparison.Ordinal));
    }

    [Fact]
    public void An_honoured_cancel_is_no_failure_even_without_the_failure_layer()
    {
        LifeCycle lifeCycle = Focused(token => Task.Delay(Timeout.Infinite, token), new TaskOptions { Name = "Honest", TryCatch = false }, out _);

        Assert.True(lifeCycle.Focus(false));
        Assert.Equal(LifeCycleStage.Running, lifeCycle.Stage);
    }

    [Fact]
    public async Task An_unfocus_waits_a_bounded_time_for_a_run_that_ignores_its_cancel_and_starts_no_second_run_meanwhile()
    {
        using var log = new LogCapture();
        int runs = 0;
        var release = new SemaphoreSlim(0);
        LifeCycle lifeCycle = Focused(async _ =>
        {
            Interlocked.Increment(ref runs);
            await release.WaitAsync(Bound, CancellationToken.None);
        }, new TaskOptions { Name = "Stubborn" }, out _);
        WaitFor(() => Volatile.Read(ref runs) == 1);

        Task<bool> unfocus = Task.Run(() => lifeCycle.Focus(false));
        Assert.Equal(TimeSpan.FromSeconds(1), _clock.NextTimer());
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(await unfocus.WaitAsync(Bound));
        Assert.Contains("qelo QeloTask.Stubborn fail DoUnFocus Task <Stubborn> still running 1000 ms after its cancel; no new run until it ends", log.Lines);

        Assert.False(lifeCycle.Focus(true));
        Assert.Equal(1, Volatile.Read(ref runs));

        release.Release();
        WaitFor(() => log.Has("Task <Stubborn> stop after its unfocus"));
        Assert.True(lifeCycle.Focus(true));
        WaitFor(() => Volatile.Read(ref runs) == 2);
        release.Release();
        Assert.True(lifeCycle.Focus(false));
    }

    [Fact]
    public async Task Without_a_name_the_task_and_its_logger_are_named_after_the_function()
    {
        using var log = new LogCapture();
        LifeCycle lifeCycle = Focused(NamedFunction, new TaskOptions(), out _);
        await _named.Task.WaitAsync(Bound);
        Assert.True(lifeCycle.Focus(false));

        Assert.Equal(["Task <NamedFunction> start", "Task <NamedFunction> stop"], LinesOf(log, nameof(NamedFunction)));
    }

    Task NamedFunction(CancellationToken token)
    {
        _named.TrySetResult();
        return Task.CompletedTask;
    }

    [Fact]
    public void The_options_copy_every_field_and_start_from_their_defaults()
    {
        static object Fields(TaskOptions o) => (o.Name, o.Logger, o.NoLogger, o.TryCatch, o.Retry, o.RetryDelay, o.RetryLimit);
        var options = new TaskOptions { Name = "n", Logger = new Logger("Copied"), NoLogger = true, TryCatch = false, Retry = true, RetryDelay = 7, RetryLimit = 9 };

        Assert.Equal(Fields(options), Fields(new TaskOptions(options)));
        Assert.Equal(("", (Logger?)null, false, true, false, 0, 1024), Fields(new TaskOptions()));
    }
}
