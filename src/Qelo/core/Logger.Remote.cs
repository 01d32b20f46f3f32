using System.Collections.Concurrent;
using System.Globalization;
using Nolvar.Client;
using Qelo.Platform.Engine;

namespace Qelo;

// Remote shipping: one process-wide queue drained in batches by one background pusher.
public sealed partial class Logger
{
    public const int MaxQueueSize = 1024;

    static readonly ConcurrentQueue<LogMessage> _logMessages = new();
    static volatile bool _flush;
    static bool _pause = true;
    static int _submitRemote = 5;
    static volatile bool _runPusher = true;
    static volatile bool _isRunning;
    static NolvarClient? _remote;
    static Task _pusher = Task.CompletedTask;

    static readonly Logger _pusherLog = new("Logger");
    static readonly Limiter _noAddressOnce = _pusherLog.Once;

    /// <summary>The HTTP client remote shipping uses; the bootstrap sets it to the process's shared client.</summary>
    public static HttpClient? HttpClient { get; set; }

    // Every wait of the pusher goes through here, so tests can step it.
    internal static Func<int, Task> PusherSleep = DefaultSleep;

    static Task DefaultSleep(int milis) => Delay.SleepAsync(milis);

    /// <summary>Asks the pusher to send its queued lines on its next pass; returns at once.</summary>
    public static void Flush() => _flush = true;

    /// <summary>Stops queueing; the pusher sends what is left once it can, then ends. Called at quit.</summary>
    public static void KillPusherThread() => _runPusher = false;

    void QueueRemote(string line)
    {
        if (!AppState.EnableRemoteLogging || !_runPusher) return;
        Enqueue(NewMessage(line));
        RunPusherThread();
    }

    LogMessage NewMessage(string line)
    {
        Types.User? user = AppState.UserInfo;
        return new LogMessage(
            Category: _tag,
            Message: line,
            When: Time.Now,
            Version: _version,
            Email: user is null ? NotLoggedIn : user.EmailAddress ?? "",
            Session: AppState.SessionId,
            Name: user is null ? NotLoggedIn : user.FirstName + " " + user.LastName,
            AppRunId: AppState.AppRunId,
            DeviceId: AppState.DeviceId);
    }

    const string NotLoggedIn = "<not logged in>";

    /// <summary>Appends to the remote queue; a full queue drops the entry.</summary>
    internal static void Enqueue(LogMessage message)
    {
        if (_logMessages.Count >= MaxQueueSize) return;
        _logMessages.Enqueue(message);
    }

    /// <summary>Starts the one pusher of the process, the first time a line reaches the queue.</summary>
    internal static void RunPusherThread()
    {
        if (_isRunning || !_runPusher) return;
        lock (_logMessages)
        {
            if (_isRunning || !_runPusher) return;
            _remote = new NolvarClient();
            _pusher = Task.Run(PusherWork);
            _isRunning = true;
        }
        _pusherLog.D?.Log("Logger success create pusher");
    }

    internal static async Task PusherWork()
    {
        var state = new PusherState();
        while (_runPusher || !_logMessages.IsEmpty)
            if (!await PusherPass(state).ConfigureAwait(false)) return;
    }

    /// <summary>One pass of the pusher; false when the pusher must end.</summary>
    internal static async Task<bool> PusherPass(PusherState state)
    {
        int taken = 0;
        try
        {
            _pause = AppState.AppPause;
            _remote?.Pause(_pause);
            if (_pause || HttpClient is null || !AppState.IsOnline || !HasAddresses())
                return await Idle(state).ConfigureAwait(false);

            bool sendNow = !_runPusher
                || _logMessages.Count > AppState.LoggerChunkCount
                || state.Skips >= 3
                || _flush;
            if (!sendNow)
            {
                state.Skips++;
                return await Idle(state).ConfigureAwait(false);
            }

            state.Backoff.Less();
            state.Skips = 0;
            _flush = false;
            // A chunk count below 1 would never drain the queue.
            int chunk = Math.Max(1, AppState.LoggerChunkCount);
            var batch = new List<LogMessage>(chunk);
            while (batch.Count < chunk && _logMessages.TryDequeue(out LogMessage message)) batch.Add(message);
            taken = batch.Count;
            if (taken > 0 && (_remote is null || !await _remote.SendLogEntries(batch).ConfigureAwait(false)))
                WriteLost(taken);
            await PusherSleep(50).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex.Message.Contains("Thread was being aborted", StringComparison.Ordinal))
        {
            _pusherLog.I?.Log("Logger info app shutdown ex");
            return false;
        }
        catch (Exception ex)
        {
            _pusherLog.E?.Log("Logger failure remote " + Text(_submitRemote) + " (" + ex.Message + ")");
            _submitRemote--;
            if (_submitRemote <= 0)
            {
                _pusherLog.C?.Log("Logger failure remote " + Text(_submitRemote) + " terminating pusher");
                _remote = null;
                await PusherSleep(5000).ConfigureAwait(false);
                _logMessages.Clear();
                _runPusher = false;
                return false;
            }
            WriteLost(taken);
            await PusherSleep(1000).ConfigureAwait(false);
            return true;
        }
    }

    // No address means nowhere to send yet: lines wait (up to the cap) rather than being thrown away.
    static bool HasAddresses()
    {
        if (_remote is null || _remote.HasAddresses) return true;
        _noAddressOnce.Log(3)?.Log("Logger warn no log service address; remote lines wait");
        return false;
    }

    static async Task<bool> Idle(PusherState state)
    {
        await PusherSleep(state.Backoff.Value()).ConfigureAwait(false);
        state.Backoff.More();
        return true;
    }

    static void WriteLost(int count) => DeviceLog.Write("Logger fail lost " + Text(count) + " messages");

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the pusher keeps from pass to pass.</summary>
    internal sealed class PusherState
    {
        public readonly Backoff Backoff = new(128, 1024);
        public int Skips;
    }

    internal static int QueuedCount => _logMessages.Count;
    internal static bool IsPusherRunning => _isRunning;
    internal static Task Pusher => _pusher;

    /// <summary>Ends a running pusher and puts the remote shipping back to its first state (tests only).</summary>
    internal static void ResetForTests()
    {
        _runPusher = false;
        _logMessages.Clear();
        _pusher.Wait(TimeSpan.FromSeconds(10));
        _logMessages.Clear();
        _flush = false;
        _pause = true;
        _submitRemote = 5;
        _remote = null;
        _pusher = Task.CompletedTask;
        _isRunning = false;
        _runPusher = true;
        PusherSleep = DefaultSleep;
        HttpClient = null;
    }

    /// <summary>Marks the pusher as started without starting it, so a test can drive its passes (tests only).</summary>
    internal static NolvarClient HoldPusherForTests()
    {
        _isRunning = true;
        return _remote = new NolvarClient();
    }
}
