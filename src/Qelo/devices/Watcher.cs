using System.Net;
using Qelo;

namespace Server;

/// <summary>
/// Listens for adverts on the discovery group and reports each one it decodes, with the address
/// it came from. It takes at most one datagram per frequency pause (others wait in the socket)
/// and ends when none comes within its time-out. Active from its constructor until its loop ends.
/// </summary>
public sealed class Watcher
{
    readonly IPEndPoint _discovery;
    readonly TimeSpan _frequency;
    readonly TimeSpan _timeout;
    readonly MulticastSetup _setup;
    readonly Task _worker;
    readonly CancellationTokenSource _cancel = new();
    readonly Logger _log = new("Server.Watcher");
    bool _logOnceFailNull;
    bool _logOnceFailType;
    bool _logOnceFailCode;

    /// <param name="setup">the socket's interface, buffer and clock; the settings by default</param>
    public Watcher(IPEndPoint discovery, TimeSpan frequency, TimeSpan timeout, MulticastSetup? setup = null)
    {
        _discovery = discovery;
        _frequency = frequency;
        _timeout = timeout;
        _setup = setup ?? MulticastSetup.FromAppState();
        _worker = Runner.RunSafely(ListenLoop, _cancel, _log);
    }

    /// <summary>Raised with each advert decoded, on the loop's thread.</summary>
    public event Action<MessageAdvert>? OnDiscovered;

    public bool IsActive => !_worker.IsCompleted;

    /// <summary>The loop's task, for owners that wait for its end.</summary>
    public Task Worker => _worker;

    /// <summary>Asks the loop to end; returns at once. Any thread.</summary>
    public void Stop() => _cancel.Cancel();

    async Task ListenLoop(CancellationToken token)
    {
        // The client says why it could not join.
        using QeloUdpClient? client = QeloUdpClient.Create(_discovery, _setup);
        if (client is null) return;
        while (!token.IsCancellationRequested)
        {
            using var timeout = new CancellationTokenSource(_timeout, _setup.Time);
            using var either = CancellationTokenSource.CreateLinkedTokenSource(token, timeout.Token);
            Datagram datagram = await client.ReceiveAsync(either.Token).ConfigureAwait(false);
            if (token.IsCancellationRequested || timeout.IsCancellationRequested) return;
            Take(datagram);
            await Task.Delay(_frequency, _setup.Time, token).ConfigureAwait(false);
        }
    }

    void Take(Datagram datagram)
    {
        if (datagram.Bytes is not { Length: > 0 } bytes)
        {
            if (!_logOnceFailNull) _log.A?.Log("fail advert null");
            _logOnceFailNull = true;
            return;
        }
        if (!MessageAdvert.IsTypeMatch(bytes))
        {
            if (!_logOnceFailType) _log.W?.Log("fail advert type (" + Shown(bytes) + ")");
            _logOnceFailType = true;
            return;
        }
        var advert = new MessageAdvert();
        if (!advert.Decode(bytes))
        {
            if (!_logOnceFailCode) _log.W?.Log("fail advert code (" + Shown(bytes) + ")");
            _logOnceFailCode = true;
            return;
        }
        advert.Sender = datagram.Sender?.Address;
        OnDiscovered?.Invoke(advert);
        _log.D?.Log("done advert (" + advert + ")");
    }

    // An advert is at most a few hundred bytes; more of a stray datagram tells nothing more.
    static string Shown(byte[] bytes) => Convert.ToBase64String(bytes, 0, Math.Min(bytes.Length, Network.MaxUdpPacketSize));
}
