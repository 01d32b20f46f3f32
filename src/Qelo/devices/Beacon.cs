using System.Net;
using System.Text;
using Qelo;

namespace Server;

/// <summary>
/// Announces this device on the discovery group every 5 seconds with an advert naming its data
/// group, its name and its meta text. Active from its constructor until its loop ends.
/// </summary>
public sealed class Beacon
{
    readonly Logger _logger = new("Server.Beacon");
    readonly IPEndPoint _discovery;
    readonly IPEndPoint _multicast;
    readonly MulticastSetup _setup;
    readonly Task _worker;
    readonly CancellationTokenSource _cancel = new();
    readonly Backoff _backoff = new(5000, 5000);

    /// <param name="setup">the socket's interface, ports and clock; the settings by default</param>
    public Beacon(IPEndPoint discovery, IPEndPoint data, MulticastSetup? setup = null)
    {
        _discovery = discovery;
        _multicast = data;
        _setup = setup ?? MulticastSetup.FromAppState();
        _worker = Runner.RunSafely(AdvertLoop, _cancel, _logger);
    }

    public bool IsActive => !_worker.IsCompleted;

    /// <summary>The loop's task, for owners that wait for its end.</summary>
    public Task Worker => _worker;

    /// <summary>Asks the loop to end; returns at once. Any thread.</summary>
    public void Stop() => _cancel.Cancel();

    /// <summary>The default name for an empty one; a longer one is cut to 128 UTF-8 bytes, whole characters only.</summary>
    public static string MakeSafeName(string? name) =>
        string.IsNullOrEmpty(name) ? MessageAdvert.DefaultName : Utf8Text.Cut(name, MessageAdvert.MaxNameSize);

    /// <summary>The default meta for an empty one or one of 256 UTF-8 bytes or more; any other is kept.</summary>
    public static string MakeSafeMeta(string? meta) =>
        string.IsNullOrEmpty(meta) || Encoding.UTF8.GetByteCount(meta) > MessageAdvert.MaxMetaSize ? MessageAdvert.DefaultMeta : meta;

    async Task AdvertLoop(CancellationToken token)
    {
        using QeloUdpClient client = QeloUdpClient.CreateSender(_setup);
        while (!token.IsCancellationRequested)
        {
            await Advertise(client).ConfigureAwait(false);
            await Task.Delay(TimeSpan.FromMilliseconds(_backoff.More()), _setup.Time, token).ConfigureAwait(false);
        }
    }

    async Task Advertise(QeloUdpClient client)
    {
        var advert = new MessageAdvert
        {
            IpEp = _multicast,
            Name = MakeSafeName(AppState.ServerName),
            Meta = MakeSafeMeta(AppState.ServerMeta),
        };
        advert.Encode(out byte[]? bytes);
        _logger.D?.Log("advertise " + advert + " to " + _discovery);
        await client.SendAsync(bytes, _discovery).ConfigureAwait(false);
    }
}
