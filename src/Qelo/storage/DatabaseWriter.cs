using System.Collections.Concurrent;
using System.Diagnostics;
using SQLite;

namespace Qelo;

/// <summary>
/// The one read-write connection of a database file and the background task that runs every
/// write of the process on it: queued actions run one at a time, in queue order, whatever
/// happened to the actions before them. There is one writer per file path and process.
/// </summary>
public sealed class DatabaseWriter : IDisposable
{
    // Keyed by the full path, so handles opened after a change of data folder never reach the old file.
    static readonly ConcurrentDictionary<string, DatabaseWriter> _pathToWriter = new();
    static readonly object _registryLock = new();

    // Set while an action runs, so a drain asked from inside an action does not wait on itself.
    [ThreadStatic] static DatabaseWriter? _runningOnThisThread;

    readonly Logger _log;
    readonly string _label;
    readonly ConcurrentQueue<Action<SQLiteConnection>> _actions = new();
    readonly SemaphoreSlim _wake = new(0);
    readonly object _lock = new();
    readonly int _backoffMin;
    readonly int _backoffMax;
    volatile bool _dorun;
    volatile bool _running;
    int _queued;
    Task _loop = Task.CompletedTask;

    DatabaseWriter(string databasePath, string label, int backoffMin, int backoffMax)
    {
        _label = label;
        _backoffMin = backoffMin;
        _backoffMax = backoffMax;
        _log = new Logger(label.Length == 0 ? "DatabaseWriter" : "DatabaseWriter (" + label + ")");
        _log.T?.Log("DatabaseWriter(" + label + ")");
        DatabasePath = databasePath;
        Connection = StoreConnection.OpenWriter(databasePath, _log, out string? unwritable);
        // Reads still work, so the run goes on; each write it queues is counted lost.
        if (unwritable != null) StoreHealth.CannotWrite(_log, databasePath, unwritable);
    }

    /// <summary>The full path of the file this writer owns.</summary>
    public string DatabasePath { get; }

    /// <summary>
    /// The file's read-write connection. Only the writer task uses it, through the actions it runs
    /// (and the set-up of <see cref="GetOrCreate"/> before the task exists).
    /// </summary>
    internal SQLiteConnection Connection { get; }

    /// <summary>True from <see cref="Start"/> until the writer loop has ended.</summary>
    public bool Running => _running;

    /// <summary>Actions queued and not yet finished by the writer task.</summary>
    public int QueueLength => Volatile.Read(ref _queued);

    /// <summary>
    /// The writer of the file at <paramref name="databasePath"/>. The first call for a path makes
    /// it under one process-wide lock: opens its connection (creating the file), lets
    /// <paramref name="prepare"/> create tables and queue first actions, starts it and registers
    /// it; so two handles opened at once make one writer, and later calls take no lock. A writer
    /// whose connection cannot be opened is not registered and the next call tries again.
    /// </summary>
    /// <exception cref="StoreOpenException">the file can neither be opened nor made</exception>
    /// <param name="label">names the store in log lines; empty for the main store</param>
    public static DatabaseWriter GetOrCreate(string databasePath, Action<DatabaseWriter> prepare,
        string label = "", int backoffMin = 16, int backoffMax = 128)
    {
        string key = Path.GetFullPath(databasePath);
        if (_pathToWriter.TryGetValue(key, out var found)) return found;
        lock (_registryLock)
        {
            if (_pathToWriter.TryGetValue(key, out found)) return found;
            var writer = new DatabaseWriter(key, label, backoffMin, backoffMax);
            try
            {
                prepare(writer);
            }
            catch
            {
                writer.Dispose();
                throw;
            }
            writer.Start();
            _pathToWriter[key] = writer;
            writer._log.T?.Log(label.Length == 0 ? "CreateDbWriterOnceGlobally success" : "CreateDbWriterOnceGlobally " + label + " success");
            return writer;
        }
    }

    /// <summary>Appends an action; returns the number of queued actions right after. Never blocks.</summary>
    public int Enqueue(Action action) => Enqueue(_ => action());

    /// <summary>
    /// Appends an action that gets the writer's own connection, for work that reads before it
    /// writes: on the writer task nothing else uses that connection.
    /// </summary>
    public int Enqueue(Action<SQLiteConnection> action)
    {
        _actions.Enqueue(action);
        return Interlocked.Increment(ref _queued);
    }

    /// <summary>Starts the writer loop once.</summary>
    public void Start()
    {
        if (_running) return;
        lock (_lock)
        {
            if (_running) return;
            _dorun = true;
            _running = true;
            _loop = Task.Run(RunWriterLoop);
        }
    }

    /// <summary>Ends the loop at its next check; actions still queued are not run.</summary>
    public void Stop()
    {
        _log.T?.Log("Stop(" + _label + ")");
        _dorun = false;
        _wake.Release();
    }

    /// <summary>
    /// Waits, at most <paramref name="timeout"/>, until everything queued before the call has run,
    /// together with what those actions queue in turn. False when time ran out, when the writer
    /// is not running with actions left, or when asked from inside one of this writer's actions.
    /// </summary>
    public async Task<bool> DrainAsync(TimeSpan timeout)
    {
        if (_runningOnThisThread == this)
        {
            _log.W?.Log("skip Drain from inside a queued action");
            return false;
        }
        long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        do
        {
            if (!_running)
            {
                if (QueueLength == 0) return true;
                _log.W?.Log("fail Drain " + DatabasePath + " stopped with queued(" + QueueLength + ")");
                return false;
            }
            var ran = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Enqueue(_ => ran.TrySetResult());
            _wake.Release();
            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
            if (left <= TimeSpan.Zero) return false;
            try
            {
                await ran.Task.WaitAsync(left).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                _log.W?.Log("fail Drain " + DatabasePath + " queued(" + QueueLength + ")");
                return false;
            }
        } while (QueueLength > 0);
        return true;
    }

    /// <summary>
    /// Drains every writer of the process, each bounded by <paramref name="timeout"/> (they drain
    /// side by side). The quit path calls this after closing an open session, so that nothing
    /// queued is lost; what is still queued when it gives up counts as lost. True when every
    /// writer finished its queue.
    /// </summary>
    public static bool DrainAll(TimeSpan timeout)
    {
        DatabaseWriter[] writers = _pathToWriter.Values.ToArray();
        bool[] done = Task.WhenAll(writers.Select(writer => writer.DrainAsync(timeout))).ConfigureAwait(false).GetAwaiter().GetResult();
        for (int i = 0; i < writers.Length; i++)
            if (!done[i]) StoreHealth.Lost(writers[i].DatabasePath, writers[i].QueueLength);
        return done.All(ok => ok);
    }

    /// <summary>Stops and forgets every writer, closing its connection. Tests only.</summary>
    internal static void ResetForTests()
    {
        lock (_registryLock)
        {
            foreach (var writer in _pathToWriter.Values) writer.Dispose();
            _pathToWriter.Clear();
            StoreHealth.ResetForTests();
        }
    }

    /// <summary>Stops the loop, waits for it to end and closes the connection; actions still queued are not run.</summary>
    public void Dispose()
    {
        Stop();
        _loop.Wait();
        Connection.Dispose();
        _wake.Dispose();
    }

    async Task RunWriterLoop()
    {
        var backoff = new Backoff(_backoffMin, _backoffMax);
        while (_dorun)
        {
            while (_dorun && _actions.TryDequeue(out var action))
            {
                backoff.Less();
                Run(action);
                // Counted until it has run, so a drain never ends while the last write is still under way.
                Interlocked.Decrement(ref _queued);
            }
            // Polls between writes; a drain wakes the loop at once.
            await _wake.WaitAsync(backoff.Value()).ConfigureAwait(false);
            backoff.More();
        }
        _running = false;
    }

    void Run(Action<SQLiteConnection> action)
    {
        _runningOnThisThread = this;
        try
        {
            action(Connection);
        }
        catch (Exception ex)
        {
            // A failed write is lost, and counted so the run says so, but must not stop the
            // writes queued after it.
            StoreHealth.WriteFailed(_log, DatabasePath, ex.Message);
            _log.W?.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "failure action {0}", ex.Message));
        }
        finally
        {
            _runningOnThisThread = null;
        }
    }
}
