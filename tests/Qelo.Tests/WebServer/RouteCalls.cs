using System.Net;
using System.Text;
using Qelo.WebClient;

namespace Qelo.Tests.WebServer;

/// <summary>One answer of the web API as a page sees it: status, text (decrypted), and how it came.</summary>
sealed record RouteAnswer(HttpStatusCode Status, string Text, bool Encrypted, bool Cors, string? ContentType)
{
    public int Code => (int)Status;
}

/// <summary>Calls of the web API over a real socket, signed as the page signs them, while the host steps.</summary>
sealed class RouteCalls(WebHarness web)
{
    readonly SigningClient _client = web.Client();

    public SigningClient Client => _client;

    public RouteAnswer Get(string pathAndQuery) => Send(_client.Signed(HttpMethod.Get, pathAndQuery));

    /// <summary>A signed POST; no body when <paramref name="json"/> is null, sent encrypted when asked.</summary>
    public RouteAnswer Post(string pathAndQuery, string? json = null, bool encrypt = false) =>
        Send(encrypt ? _client.SignedPost(pathAndQuery, json ?? "") : WithBody(_client.Signed(HttpMethod.Post, pathAndQuery), json));

    public static HttpRequestMessage WithBody(HttpRequestMessage request, string? body)
    {
        request.Content = body is null ? null : new StringContent(body, Encoding.UTF8, "application/json");
        return request;
    }

    public RouteAnswer Send(HttpRequestMessage request)
    {
        HttpResponseMessage answer = web.Until(_client.SendAsync(request));
        string text = web.Until(_client.ReadTextAsync(answer));
        bool encrypted = answer.Headers.TryGetValues("X-Encryption-Flag", out var flag) && flag.Single() == "true";
        return new RouteAnswer(answer.StatusCode, text, encrypted, answer.Headers.Contains("Access-Control-Allow-Origin"),
            answer.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>Bytes of an answer, decrypted, for the binary ones (the recording).</summary>
    public (HttpStatusCode Status, byte[] Body, string? ContentType) GetBytes(string pathAndQuery)
    {
        HttpResponseMessage answer = web.Until(_client.SendAsync(_client.Signed(HttpMethod.Get, pathAndQuery)));
        byte[] body = web.Until(answer.Content.ReadAsByteArrayAsync());
        if (answer.Headers.TryGetValues("X-Encryption-Iv", out var iv))
            body = WebSigning.Decrypt(body, _client.Key, Convert.FromBase64String(iv.Single()));
        return (answer.StatusCode, body, answer.Content.Headers.ContentType?.MediaType);
    }
}
