using System.Collections.Specialized;
using System.Net;
using System.Text;

namespace Qelo.Platform.Web;

/// <summary>What a client sent, as the listener parsed it.</summary>
public interface IHttpRequest
{
    string HttpMethod { get; }

    /// <summary>The address as the server reads it, host from the Host header.</summary>
    Uri Url { get; }

    /// <summary>The path and query exactly as sent.</summary>
    string RawUrl { get; }

    NameValueCollection Headers { get; }

    /// <summary>The query members, decoded once.</summary>
    NameValueCollection QueryString { get; }

    IPEndPoint RemoteEndPoint { get; }

    /// <summary>The server's address and port the request arrived on.</summary>
    IPEndPoint LocalEndPoint { get; }

    bool HasEntityBody { get; }

    /// <summary>The declared body length; -1 when none was declared.</summary>
    long ContentLength64 { get; }

    /// <summary>The body; empty when there is none.</summary>
    Stream InputStream { get; }

    Encoding ContentEncoding { get; }
}
