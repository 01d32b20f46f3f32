using System.Collections.Specialized;
using System.Net;
using System.Text;

namespace Qelo.Platform.Web;

/// <summary>An <see cref="HttpListenerRequest"/> as an <see cref="IHttpRequest"/>.</summary>
sealed class ListenerRequest(HttpListenerRequest request) : IHttpRequest
{
    public string HttpMethod => request.HttpMethod;

    public Uri Url => request.Url ?? throw new InvalidOperationException("request without an address");

    public string RawUrl => request.RawUrl ?? "";

    public NameValueCollection Headers => request.Headers;

    public NameValueCollection QueryString => request.QueryString;

    public IPEndPoint RemoteEndPoint => request.RemoteEndPoint;

    public IPEndPoint LocalEndPoint => request.LocalEndPoint;

    public bool HasEntityBody => request.HasEntityBody;

    public long ContentLength64 => request.ContentLength64;

    public Stream InputStream => request.InputStream;

    public Encoding ContentEncoding => request.ContentEncoding;
}
