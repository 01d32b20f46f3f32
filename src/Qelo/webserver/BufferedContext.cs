using System.Collections.Specialized;
using System.Net;
using System.Text;
using Qelo.Platform.Web;

namespace Qelo;

/// <summary>
/// A request whose body has been read whole: its route reads this copy, so a client that sends
/// its body slowly never holds up the main thread. A body that could not be taken (too large)
/// fails the route's read as it would have. The answer goes to the request itself.
/// </summary>
internal sealed class BufferedContext : IHttpContext, IHttpRequest
{
    readonly IHttpContext _inner;
    readonly IHttpRequest _request;
    readonly byte[] _body;
    readonly BadRequestException? _refused;

    BufferedContext(IHttpContext inner, byte[] body, BadRequestException? refused)
    {
        _inner = inner;
        _request = inner.Request;
        _body = body;
        _refused = refused;
    }

    /// <summary>Reads the request's body; completes at once when it has all arrived.</summary>
    public static async Task<BufferedContext> ReadAsync(IHttpContext context)
    {
        try
        {
            return new BufferedContext(context, await CryptoHelper.ReadBodyAsync(context).ConfigureAwait(false), null);
        }
        catch (BadRequestException e)
        {
            return new BufferedContext(context, [], e);
        }
    }

    public IHttpRequest Request => this;

    public IHttpResponse Response => _inner.Response;

    public string HttpMethod => _request.HttpMethod;

    public Uri Url => _request.Url;

    public string RawUrl => _request.RawUrl;

    public NameValueCollection Headers => _request.Headers;

    public NameValueCollection QueryString => _request.QueryString;

    public IPEndPoint RemoteEndPoint => _request.RemoteEndPoint;

    public IPEndPoint LocalEndPoint => _request.LocalEndPoint;

    public bool HasEntityBody => _request.HasEntityBody;

    public long ContentLength64 => _request.ContentLength64;

    public Stream InputStream =>
        _refused is null ? new MemoryStream(_body, writable: false) : throw new BadRequestException(_refused.Status, _refused.Message, _refused);

    public Encoding ContentEncoding => _request.ContentEncoding;
}
