using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Qelo.WebClient;

/// <summary>
/// An HTTP client of the local web API that signs every request with the key, can send bodies
/// encrypted and reads answers decrypted. It may send from a chosen loopback address
/// (127.0.0.3 stands for another device).
/// </summary>
public sealed class SigningClient : IDisposable
{
    readonly HttpClient _http;

    public SigningClient(Uri baseAddress, byte[] key, IPAddress? from = null)
    {
        Key = key;
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) };
        if (from is not null) handler.ConnectCallback = (context, token) => ConnectFromAsync(from, context, token);
        _http = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public byte[] Key { get; set; }

    public HttpClient Http => _http;

    /// <summary>A request with the challenge headers for its own path and query; a vector may be given to replay one.</summary>
    public HttpRequestMessage Signed(HttpMethod method, string pathAndQuery, byte[]? iv = null)
    {
        var request = new HttpRequestMessage(method, pathAndQuery);
        var (ivText, challenge) = WebSigning.Challenge(new Uri(_http.BaseAddress!, pathAndQuery).PathAndQuery, Key, iv);
        request.Headers.Add("X-Challenge-Iv", ivText);
        request.Headers.Add("X-Challenge", challenge);
        return request;
    }

    /// <summary>A signed POST whose body goes out encrypted.</summary>
    public HttpRequestMessage SignedPost(string pathAndQuery, string json)
    {
        HttpRequestMessage request = Signed(HttpMethod.Post, pathAndQuery);
        var (iv, body) = WebSigning.EncryptBody(json, Key);
        request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        request.Headers.Add("X-Encryption-Flag", "true");
        request.Headers.Add("X-Encryption-Iv", iv);
        return request;
    }

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, HttpCompletionOption option = HttpCompletionOption.ResponseContentRead) =>
        _http.SendAsync(request, option);

    /// <summary>The answer's body as text, decrypted when the answer says it is encrypted.</summary>
    public async Task<string> ReadTextAsync(HttpResponseMessage response)
    {
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        bool encrypted = response.Headers.TryGetValues("X-Encryption-Flag", out var flag) && flag.Single() == "true";
        return encrypted
            ? WebSigning.DecryptAnswer(body, response.Headers.GetValues("X-Encryption-Iv").Single(), Key)
            : Encoding.UTF8.GetString(body);
    }

    /// <summary>The stream address with its signature in the query, as a page's event-stream client sends it.</summary>
    public string SseAddress(string verb, string key)
    {
        var (iv, challenge) = WebSigning.Challenge("/sse?verb=" + verb + "&key=" + key, Key);
        return "/sse?verb=" + verb + "&key=" + Uri.EscapeDataString(key)
            + "&iv=" + Uri.EscapeDataString(iv) + "&challenge=" + Uri.EscapeDataString(challenge);
    }

    /// <summary>Opens an event stream; its events arrive as the answer's body is read.</summary>
    public async Task<SseReader> OpenStreamAsync(string key, CancellationToken token = default)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, SseAddress("make", key));
        HttpResponseMessage response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
        response.EnsureSuccessStatusCode();
        return new SseReader(response, await response.Content.ReadAsStreamAsync(token), Key);
    }

    static async ValueTask<Stream> ConnectFromAsync(IPAddress from, SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(context.DnsEndPoint, token);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public void Dispose() => _http.Dispose();
}
