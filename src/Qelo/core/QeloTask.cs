namespace Qelo;

/// <summary>
/// Runs one cancellable function on the thread pool while its <see cref="LifeCycle"/> is focused,
/// wrapped by <see cref="TaskOptions"/> in a logging layer, a failure layer and a repeat layer
/// (inside out). One owner drives it.
/// </summary>
public sealed class QeloTask : Doer
{
    // How long unfocusing waits for a function that does not honour its cancellation.
    internal static readonly TimeSpan UnFocusWait = TimeSpan.FromSeconds(1);

    readonly Func<CancellationToken, Task> _fn;
    readonly string _name;
    readonly Logger _log;
    readonly TimeProvider _time;
    Task? _task;
    CancellationTokenSource? _cts;

    public QeloTask(Func<CancellationToken, Task> action) : this(action, new TaskOptions())
    {
    }

    public QeloTask(Func<CancellationToken, Task> action, TaskOptions options) : this(action, options, TimeProvider.System)
    {
    }

    internal QeloTask(Func<CancellationToken, Task> action, TaskOptions options, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(options);
        _time = time;
        _name = NameOf(action, options);
        _log = options.Logger ?? NewLogger(_name);
        _fn = BuildFn(action, options, _name, _log, time);
    }

    public static Func<CancellationToken, Task> BuildFn(Func<CancellationToken, Task> baseFn, TaskOptions options)
    {
        ArgumentNullException.ThrowIfNull(baseFn);
        ArgumentNullException.ThrowIfNull(options);
        string name = NameOf(baseFn, options);
        return BuildFn(baseFn, options, name, options.Logger ?? NewLogger(name), TimeProvider.System);
    }

    static Func<CancellationToken, Task> BuildFn(Func<CancellationToken, Task> baseFn, TaskOptions options, string name, Logger log, TimeProvider time)
    {
        Func<CancellationToken, Task> fn = baseFn;
        if (!options.NoLogger) fn = AddLogger(fn, name, log);
        if (options.TryCatch) fn = AddTryCatch(fn, name, log);
        if (options.Retry) fn = AddRetry(fn, name, log, options.RetryDelay, options.RetryLimit, time);
        return fn;
    }

    public static Func<CancellationToken, Task> AddLogger(Func<CancellationToken, Task> fn, string name, Logger? log)
    {
        if (log is null) return fn;
        return async token =>
        {
            log.D?.Log("Task <" + name + "> start");
            using (token.Register(() => log.D?.Log("Task <" + name + "> cancel")))
            {
                await fn(token).ConfigureAwait(false);
                log.D?.Log("Task <" + name + "> stop");
            }
        };
    }

    public static Func<CancellationToken, Task> AddTryCatch(Func<CancellationToken, Task> fn, string name, Logger? log) =>
        async token =>
        {
            try
            {
                await fn(token).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                log?.W?.Log("Task <" + name + "> exception: " + ex.Message);
            }
        };

    /// <param name="time">the clock of the pauses; the system's when null</param>
    public static Func<CancellationToken, Task> AddRetry(Func<CancellationToken, Task> fn, string name, Logger? log, int delay, int limit, TimeProvider? time = null) =>
        async token =>
        {
            for (int runs = 0; runs < limit && !token.IsCancellationRequested; runs++)
            {
                if (runs >= 1)
                {
                    await Delay.SleepAsync(delay, time ?? TimeProvider.System, token).ConfigureAwait(false);
                    log?.D?.Log("Task <" + name + "> retry");
                }
                await fn(token).ConfigureAwait(false);
            }
            log?.D?.Log("Task <" + name + "> retry stop");
        };

    public bool DoFocus(bool focus) => focus ? DoInFocus() : DoUnFocus();

    public bool DoInFocus()
    {
        if (_cts is not null)
        {
            // A run that ended on its own stays recorded until it is unfocused; one that outlived
            // its unfocus stays until it has ended, so two runs never overlap.
            if (!_cts.IsCancellationRequested || _task is not { IsCompleted: true }) return false;
            Forget();
        }
        var cts = new CancellationTokenSource();
        CancellationToken token = cts.Token;
        _cts = cts;
        _task = Task.Run(() => _fn(token), token);
        return true;
    }

    /// <summary>
    /// Cancels the run and waits for it, at most <see cref="UnFocusWait"/>: the caller is the main
    /// thread, which must not hang on a function that ignores its token. A failure that arrives
    /// within the wait reaches the caller; a run that outlives it is left to end by itself.
    /// </summary>
    public bool DoUnFocus()
    {
        if (_cts is not { } cts) return true;
        cts.Cancel();
        Task task = _task!;
        if (!WaitEnd(task, _time))
        {
            _log.W?.Log("fail DoUnFocus Task <" + _name + "> still running " + (int)UnFocusWait.TotalMilliseconds + " ms after its cancel; no new run until it ends");
            _ = task.ContinueWith(ReportLateEnd, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return true;
        }
        Forget();
        try
        {
            task.GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (task.IsCanceled)
        {
            // It stopped because it was asked to; that is no failure.
        }
        return true;
    }

    static bool WaitEnd(Task task, TimeProvider time)
    {
        try
        {
            task.WaitAsync(UnFocusWait, time).GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // A time-out or the run's own failure: the task itself says which.
        }
        return task.IsCompleted;
    }

    void ReportLateEnd(Task task)
    {
        if (task.IsFaulted) _log.W?.Log("Task <" + _name + "> exception after its unfocus: " + task.Exception!.InnerException!.Message);
        else _log.D?.Log("Task <" + _name + "> stop after its unfocus");
    }

    void Forget()
    {
        _cts?.Dispose();
        _cts = null;
        _task = null;
    }

    static string NameOf(Func<CancellationToken, Task> action, TaskOptions options) =>
        options.Name.Length > 0 ? options.Name : action.Method.Name;

    static Logger NewLogger(string name) => new("QeloTask." + name, "qelo", "");
}
