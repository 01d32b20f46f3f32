using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Qelo;

namespace Server;

/// <summary>
/// Sends queued payloads to a data group, each cut into part datagrams sent once, in order,
/// without pause. Active from its constructor until its send loop ends; never restarted.
/// </summary>
public sealed class MessageWriter
{
    readonly IPEndPoint _multicast;
    readonly MulticastSetup _setup;
    readonly Task _worker;
    readonly CancellationTokenSource _cancel = new();
    readonly Logger _log = new("Server.MessageWriter");
    readonly ConcurrentQueue<byte[]> _queue = new();
    readonly LoopWake _wake = new();
    int _partCount;
    int _fullCount;
    int _nullCount;

    /// <param name="setup">the sockets' interface, ports and clock; the settings by default</param>
    public MessageWriter(IPEndPoint group, MulticastSetup? setup = null)
    {
        _multicast = group;
        _setup = setup ?? MulticastSetup.FromAppState();
        _worker = Runner.RunSafely(SendLoop, _cancel, _log);
    }

    public bool IsActive => !_worker.IsCompleted;

    /// <summary>The send loop's task, for owners that wait for its end.</summary>
    public Task Worker => _worker;

    /// <summary>Asks the loop to end; returns at once. Any thread.</summary>
    public void Stop() => _cancel.Cancel();

    /// <summary>Queues a payload; a missing or empty one is not queued. Any thread.</summary>
    public void Enqueue(byte[]? data)
    {
        if (data is not { Length: > 0 }) return;
        _queue.Enqueue(data);
        _wake.Set();
    }

    public string ReportCounts() => string.Format(CultureInfo.InvariantCulture,
        "partCount : {0} | fullCount : {1} | nullCount : {2} ",
        Volatile.Read(ref _partCount), Volatile.Read(ref _fullCount), Volatile.Read(ref _nullCount));

    async Task SendLoop(CancellationToken token)
    {
        using QeloUdpClient client = QeloUdpClient.CreateSender(_setup);
        var backoff = new Backoff(2, 1024);
        while (!token.IsCancellationRequested)
        {
            if (!_queue.TryDequeue(out byte[]? payload))
            {
                await _wake.WaitAsync(backoff.More(), _setup.Time, token).ConfigureAwait(false);
                continue;
            }
            if (Message.FromData(payload) is not { } message)
            {
                Interlocked.Increment(ref _nullCount);
                _log.W?.Log("Skip payload of " + payload.Length.ToString(CultureInfo.InvariantCulture) + " bytes, longer than a message");
                continue;
            }
            foreach (MessagePart part in message.Split())
            {
                Interlocked.Increment(ref _partCount);
                await client.SendAsync(part.ToBytes(), _multicast).ConfigureAwait(false);
            }
            Interlocked.Increment(ref _fullCount);
            backoff.Reset();
        }
    }
}
