using System.Collections.Specialized;
using System.Net;
using System.Text;
using System.Web;

namespace Qelo.Platform.Web;

/// <summary>One request sent on a <see cref="MemoryNetwork"/>, and its answer as the client sees it.</summary>
public sealed class MemoryContext : IHttpContext
{
    internal MemoryContext(string method, string host, string pathAndQuery, IEnumerable<KeyValuePair<string, string>>? headers,
        byte[]? body, IPEndPoint remote, IPEndPoint local)
    {
        var headerValues = new NameValueCollection(StringComparer.OrdinalIgnoreCase) { ["Host"] = host };
        foreach (var (name, value) in headers ?? []) headerValues[name] = value;
        Request = new MemoryRequest(method, new Uri("http://" + host + pathAndQuery), pathAndQuery, headerValues, body, remote, local);
    }

    public MemoryRequest Request { get; }

    public MemoryResponse Response { get; } = new();

    IHttpRequest IHttpContext.Request => Request;

    IHttpResponse IHttpContext.Response => Response;
}

/// <summary>The request side of a <see cref="MemoryContext"/>.</summary>
public sealed class MemoryRequest : IHttpRequest
{
    readonly byte[] _body;

    internal MemoryRequest(string method, Uri url, string rawUrl, NameValueCollection headers, byte[]? body, IPEndPoint remote, IPEndPoint local)
    {
        HttpMethod = method;
        Url = url;
        RawUrl = rawUrl;
        Headers = headers;
        QueryString = HttpUtility.ParseQueryString(url.Query);
        _body = body ?? [];
        RemoteEndPoint = remote;
        LocalEndPoint = local;
    }

    public string HttpMethod { get; }
    public Uri Url { get; }
    public string RawUrl { get; }
    public NameValueCollection Headers { get; }
    public NameValueCollection QueryString { get; }
    public IPEndPoint RemoteEndPoint { get; }
    public IPEndPoint LocalEndPoint { get; }
    public bool HasEntityBody => _body.Length > 0;
    public long ContentLength64 => _body.Length > 0 ? _body.Length : 0;
    public Stream InputStream => new MemoryStream(_body, writable: false);
    public Encoding ContentEncoding => Encoding.UTF8;
}
