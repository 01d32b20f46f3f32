using System.Collections.Concurrent;
using System.Net;
using Qelo;

namespace Server;

/// <summary>
/// Receives part datagrams from a data group, keeps those of one sender, puts them back together
/// and raises each complete message. Receiving and reassembly run on two loops, so the socket is
/// drained as fast as datagrams come. It stops by itself after its patience without a datagram
/// from that sender; once either loop has ended, both are asked to end and it is inactive for good.
/// </summary>
public sealed class MessageReader
{
    const int _patienceDefault = 30;

    readonly TimeSpan _patience;
    readonly IPEndPoint _multicast;
    readonly IPAddress _source;
    readonly MulticastSetup _setup;
    readonly MessageRing _wip;
    readonly ConcurrentQueue<byte[]> _queue = new();
    readonly LoopWake _wake = new();
    readonly Task _reciever;
    readonly Task _worker;
    readonly CancellationTokenSource _cancel = new();
    readonly Logger _log = new("Server.MessageReader");
    readonly Limiter _foreignLog;
    volatile bool _heard;

    /// <param name="group">the data group to join</param>
    /// <param name="source">the one sender whose datagrams are taken; the others are dropped unread</param>
    /// <param name="patience">how long it waits for a datagram; 30 seconds by default</param>
    /// <param name="setup">the socket's interface, buffer and clock; the settings by default</param>
    public MessageReader(IPEndPoint group, IPAddress source, TimeSpan? patience = null, MulticastSetup? setup = null)
    {
        _multicast = group;
        _source = source;
        _patience = patience ?? TimeSpan.FromSeconds(_patienceDefault);
        _setup = setup ?? MulticastSetup.FromAppState();
        _wip = new MessageRing(_log);
        _foreignLog = _log.Every(100);
        _reciever = Runner.RunSafely(ReceiveLoop, _cancel, _log);
        _worker = Runner.RunSafely(ProcessLoop, _cancel, _log);
    }

    /// <summary>Raised with the bytes of each complete message, on the processing loop's thread.</summary>
    public event Action<byte[]>? OnMessage;

    public bool IsActive => !_reciever.IsCompleted && !_worker.IsCompleted;

    /// <summary>A datagram of the sender has come since the start.</summary>
    public bool Heard => _heard;

    /// <summary>Both loops' tasks, for owners that wait for their end.</summary>
    public Task Loops => Task.WhenAll(_reciever, _worker);

    /// <summary>Asks both loops to end; returns at once. Any thread.</summary>
    public void Stop() => _cancel.Cancel();

    public string ReportCounts() => _wip.ReportCounts();

    async Task ReceiveLoop(CancellationToken token)
    {
        try
        {
            _log.D?.Log("RcvLoop start @ " + _multicast);
            // The client says why it could not join.
            using QeloUdpClient? client = QeloUdpClient.Create(_multicast, _setup);
            if (client is null) return;
            while (!token.IsCancellationRequested)
            {
                Datagram datagram = await client.ReceiveAsync(token).ConfigureAwait(false);
                if (datagram.Bytes is not { } bytes) continue;
                if (datagram.Sender?.Address.Equals(_source) != true)
                {
                    _foreignLog.Log(2)?.Log("Skip datagram from " + datagram.Sender?.Address + ", not the joined device " + _source);
                    continue;
                }
                _queue.Enqueue(bytes);
                _heard = true;
                _wake.Set();
            }
        }
        finally
        {
            _cancel.Cancel();
        }
    }

    async Task ProcessLoop(CancellationToken token)
    {
        try
        {
            TimeProvider time = _setup.Time;
            var backoff = new Backoff(4, 512);
            long heard = time.GetTimestamp();
            while (!token.IsCancellationRequested)
            {
                if (time.GetElapsedTime(heard) > _patience)
                {
                    _log.D?.Log("patience expired");
                    return;
                }
                if (!_queue.TryDequeue(out byte[]? datagram))
                {
                    await _wake.WaitAsync(backoff.More(), time, token).ConfigureAwait(false);
                    continue;
                }
                heard = time.GetTimestamp();
                backoff.Reset();
                if (_wip.Process(datagram) is { } message) OnMessage?.Invoke(message);
            }
        }
        finally
        {
            _cancel.Cancel();
        }
    }
}
