using System.Collections.Concurrent;
using System.Net;

namespace Qelo.Platform.Web;

/// <summary>
/// A machine's sockets in memory, for step tests: fronts made here bind the addresses of their
/// prefixes, and <see cref="Send"/> delivers a request to the front bound to the address and port
/// its address names, as a client's connection would. Any thread.
/// </summary>
public sealed class MemoryNetwork
{
    readonly ConcurrentDictionary<MemoryFront, bool> _fronts = new();

    /// <summary>Addresses no front can bind, as an address the machine no longer has.</summary>
    public ConcurrentDictionary<IPAddress, bool> Unbindable { get; } = new();

    /// <summary>Every front made so far, oldest first.</summary>
    public ConcurrentQueue<MemoryFront> Made { get; } = new();

    public IHttpFront NewFront()
    {
        var front = new MemoryFront(this);
        Made.Enqueue(front);
        return front;
    }

    /// <summary>
    /// Sends one request to <paramref name="url"/> from <paramref name="remote"/>; the Host header is
    /// the address's own unless given. Throws when nothing listens there, as a refused connection.
    /// </summary>
    public MemoryContext Send(string method, string url, IEnumerable<KeyValuePair<string, string>>? headers = null,
        byte[]? body = null, string remote = "127.0.0.1", string? host = null)
    {
        var address = new Uri(url);
        IPEndPoint local = new(AddressOf(address.Host), address.Port);
        MemoryFront front = _fronts.Keys.FirstOrDefault(f => f.Binds(local))
            ?? throw new InvalidOperationException("connection refused " + local);
        var context = new MemoryContext(method, host ?? address.Authority, address.PathAndQuery, headers, body,
            new IPEndPoint(IPAddress.Parse(remote), 40000 + Random.Shared.Next(20000)), local);
        front.Deliver(context);
        return context;
    }

    internal static IPAddress AddressOf(string host) =>
        host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(host.Trim('[', ']'));

    internal void Bind(MemoryFront front, IEnumerable<IPEndPoint> endpoints)
    {
        foreach (IPEndPoint endpoint in endpoints)
        {
            if (Unbindable.ContainsKey(endpoint.Address))
                throw new HttpListenerException(99, "Cannot assign requested address");
            if (_fronts.Keys.Any(f => f != front && f.Binds(endpoint)))
                throw new HttpListenerException(98, "Address already in use");
        }
        _fronts[front] = true;
    }

    internal void Unbind(MemoryFront front) => _fronts.TryRemove(front, out _);
}
