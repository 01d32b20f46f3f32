using System.Collections.Concurrent;

namespace Qelo;

/// <summary>
/// The background task that drains the block queue into the current engine connection and gives
/// every block back to the shared pool once the connection has taken it (silence blocks excepted).
/// Idle, it looks again after 16, 32, 64 and then every 128 ms, and returns to 16 ms once it finds
/// a block. Without a connection, blocks are dropped and counted.
/// </summary>
internal sealed class AudioBlockPusher
{
    const int BackoffMinMs = 16;
    const int BackoffMaxMs = 128;

    readonly ConcurrentBag<byte[]> _pool;
    readonly ConcurrentQueue<byte[]> _queue;
    readonly SilenceBlocks _silence;
    readonly Func<ITranscriptionConnection?> _connection;
    readonly Logger _log;
    readonly Limiter _pushFailures;
    Task? _pusherTask;
    CancellationTokenSource? _pusherToken;
    int _sendCount;
    int _dropCount;

    /// <param name="connection">Read before every block: the connection may change between blocks.</param>
    public AudioBlockPusher(ConcurrentBag<byte[]> pool, ConcurrentQueue<byte[]> queue, SilenceBlocks silence,
        Func<ITranscriptionConnection?> connection, Logger log)
    {
        _pool = pool;
        _queue = queue;
        _silence = silence;
        _connection = connection;
        _log = log;
        _pushFailures = log.Every(100);
    }

    /// <summary>Blocks handed to a connection.</summary>
    public int SendCount => Volatile.Read(ref _sendCount);

    /// <summary>Blocks dropped because no connection existed.</summary>
    public int DropCount => Volatile.Read(ref _dropCount);

    public bool Running => _pusherTask != null;

    public void CreatePusher()
    {
        if (_pusherTask != null)
        {
            _log.W?.Log("CreatePusher fail already created");
            return;
        }
        _log.T?.Log("CreatePusher try");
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

    async Task RunAsync(Backoff backoff, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            if (_queue.TryDequeue(out byte[]? block))
            {
                backoff.Reset();
                Push(block);
                continue;
            }
            // A plain delay: a stop waits at most one back-off.
            await Task.Delay(backoff.Value(), CancellationToken.None).ConfigureAwait(false);
            backoff.More();
        }
    }

    void Push(byte[] block)
    {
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
