using System.Collections.Concurrent;

namespace Qelo;

/// <summary>
/// The background task that drains the block queue into the current engine connection and gives
/// every block back to the shared pool once the connection has taken it (silence blocks excepted).
/// Idle, it looks again after 16, 32, 64 and then every 128 ms, and returns to 16 ms once it finds
/// a block. Without a connection, blocks are dropped and counted. A mark put into the queue tells
/// its caller when every block before it has been handed over.
/// </summary>
internal sealed class AudioBlockPusher
{
    /// <summary>A place in the queue; its token is an empty block that nothing else holds.</summary>
    sealed class Mark(bool endUtterance, Guid session)
    {
        public readonly byte[] Token = [];
        public readonly bool EndUtterance = endUtterance;
        /// <summary>The session whose utterance it ends, open when the mark was put in.</summary>
        public readonly Guid Session = session;
        public readonly TaskCompletionSource Reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    const int BackoffMinMs = 16;
    const int BackoffMaxMs = 128;

    readonly ConcurrentBag<byte[]> _pool;
    readonly ConcurrentQueue<byte[]> _queue;
    readonly SilenceBlocks _silence;
    readonly Func<ITranscriptionConnection?> _connection;
    readonly Func<ILocalRecognition?> _local;
    readonly Func<Guid> _session;
    Guid _feeding;
    readonly Logger _log;
    readonly Limiter _pushFailures;
    // In queue order; the marks and their tokens in the block queue are added under one lock.
    readonly Queue<Mark> _marks = new();
    readonly Lock _markGate = new();
    // Completed, and replaced, by every mark, so an idle pusher looks at once.
    TaskCompletionSource _wake = new(TaskCreationOptions.RunContinuationsAsynchronously);
    bool _stopped;
    Task? _pusherTask;
    CancellationTokenSource? _pusherToken;
    int _sendCount;
    int _dropCount;

    /// <param name="connection">Read before every block: the connection may change between blocks.</param>
    /// <param name="local">The connection's engine when it recognises on this machine: it ends utterances on request.</param>
    /// <param name="session">The open session, taken as the one fed after an utterance was ended.</param>
    public AudioBlockPusher(ConcurrentBag<byte[]> pool, ConcurrentQueue<byte[]> queue, SilenceBlocks silence,
        Func<ITranscriptionConnection?> connection, Func<ILocalRecognition?> local, Func<Guid> session, Logger log)
    {
        _pool = pool;
        _queue = queue;
        _silence = silence;
        _connection = connection;
        _local = local;
        _session = session;
        _log = log;
        _pushFailures = log.Every(100);
    }

    /// <summary>Blocks handed to a connection.</summary>
    public int SendCount => Volatile.Read(ref _sendCount);

    /// <summary>Blocks dropped because no connection existed.</summary>
    public int DropCount => Volatile.Read(ref _dropCount);

    public bool Running => _pusherTask != null;

    /// <summary>
    /// The session whose audio the engine is hearing, taken at the first block after an ended
    /// utterance. It outlives that session's close until its utterance is ended, so the last words
    /// a local recogniser raises on this thread still belong to it.
    /// </summary>
    public Guid FeedingSession
    {
        get { lock (_markGate) return _feeding; }
    }

    public void CreatePusher()
    {
        if (_pusherTask != null)
        {
            _log.W?.Log("CreatePusher fail already created");
            return;
        }
        _log.T?.Log("CreatePusher try");
        lock (_markGate) _stopped = false;
        var token = new CancellationTokenSource();
        _pusherToken = token;
        _pusherTask = Task.Run(() => RunAsync(new Backoff(BackoffMinMs, BackoffMaxMs), token.Token));
        _log.T?.Log("CreatePusher done");
    }

    /// <summary>Stops the pusher without blocking the caller; the task answered ends once the pusher has.</summary>
    public Task DeletePusher()
    {
        if (_pusherTask is not { } task || _pusherToken is not { } token) return Task.CompletedTask;
        return Task.Run(async () =>
        {
            try
            {
                token.Cancel();
                await task.ConfigureAwait(false);
            }
            catch (OperationCanceledException ex)
            {
                _log.D?.Log("pusherTask quit " + ex.Message);
            }
            catch (AggregateException ae)
            {
                foreach (Exception inner in ae.Flatten().InnerExceptions) _log.W?.Log("pusherTask fail ae " + inner.Message);
            }
            catch (Exception ex)
            {
                _log.W?.Log("pusherTask fail ex " + ex.Message);
            }
            finally
            {
                _pusherTask = null;
                _pusherToken = null;
                token.Dispose();
            }
        });
    }

    /// <summary>
    /// Answers a task that completes once every block queued before this call has been handed to
    /// the connection. With <paramref name="endUtterance"/> a connection that ends utterances on
    /// request then ends the one in progress, raising its last words before the task completes.
    /// A pusher that is not running answers at once. Any thread.
    /// </summary>
    public Task MarkQueue(bool endUtterance)
    {
        var mark = new Mark(endUtterance, _session());
        lock (_markGate)
        {
            if (_stopped || _pusherTask == null) return Task.CompletedTask;
            _marks.Enqueue(mark);
            _queue.Enqueue(mark.Token);
        }
        Interlocked.Exchange(ref _wake, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
        return mark.Reached.Task;
    }

    async Task RunAsync(Backoff backoff, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                // Taken before the queue is looked at, so a mark added after the look still wakes it.
                Task wake = Volatile.Read(ref _wake).Task;
                if (_queue.TryDequeue(out byte[]? block))
                {
                    backoff.Reset();
                    if (TakeMark(block) is { } mark) Reach(mark);
                    else Push(block);
                    continue;
                }
                // Not cut short by a stop, which waits at most one back-off; a mark wakes it at once.
                await Task.WhenAny(wake, Task.Delay(backoff.Value(), CancellationToken.None)).ConfigureAwait(false);
                backoff.More();
            }
        }
        finally
        {
            // Nobody will pass the marks left: their callers go on.
            lock (_markGate)
            {
                _stopped = true;
                while (_marks.TryDequeue(out Mark? left)) left.Reached.TrySetResult();
            }
        }
    }

    Mark? TakeMark(byte[] block)
    {
        if (block.Length != 0) return null;
        lock (_markGate) return _marks.TryPeek(out Mark? mark) && ReferenceEquals(mark.Token, block) ? _marks.Dequeue() : null;
    }

    void Reach(Mark mark)
    {
        try
        {
            if (mark.EndUtterance) _local()?.EndUtterance();
        }
        catch (Exception ex)
        {
            _log.W?.Log("EndUtterance fail " + ex.Message);
        }
        if (mark.EndUtterance)
            lock (_markGate) _feeding = Guid.Empty;
        mark.Reached.TrySetResult();
    }

    void Push(byte[] block)
    {
        // A block before a mark that ends an utterance was heard in that mark's session, even when
        // it has closed, or another has opened, by the time the block is pushed.
        lock (_markGate)
            if (_feeding == Guid.Empty) _feeding = _marks.FirstOrDefault(m => m.EndUtterance)?.Session ?? _session();
        ITranscriptionConnection? connection = _connection();
        if (connection == null)
        {
            Interlocked.Increment(ref _dropCount);
            return;
        }
        try
        {
            connection.PushChunk(block);
        }
        catch (Exception ex)
        {
            // One refused block must not end the pusher: every later block would be lost with it.
            _pushFailures.Log(3)?.Log("PushChunk fail " + ex.Message);
        }
        Interlocked.Increment(ref _sendCount);
        if (!_silence.Contains(block)) _pool.Add(block);
    }
}
