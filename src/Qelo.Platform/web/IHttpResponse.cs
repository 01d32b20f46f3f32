namespace Qelo.Platform.Web;

/// <summary>The answer to one request. Headers and status go out with the first body write or the close.</summary>
public interface IHttpResponse
{
    int StatusCode { get; set; }

    string? ContentType { get; set; }

    /// <summary>The body length; leave it unset for a body of unknown length, sent chunked.</summary>
    long ContentLength64 { get; set; }

    Version ProtocolVersion { get; set; }

    /// <summary>Sets a header, replacing an earlier value of the same name.</summary>
    void SetHeader(string name, string value);

    string? GetHeader(string name);

    /// <summary>The body; taking it marks the response as started.</summary>
    Stream OutputStream { get; }

    /// <summary>True once the body was taken or the response was closed or aborted.</summary>
    bool Started { get; }

    /// <summary>Ends the answer and keeps the connection for the next request.</summary>
    void Close();

    /// <summary>Drops the connection; never waits on the client.</summary>
    void Abort();
}
