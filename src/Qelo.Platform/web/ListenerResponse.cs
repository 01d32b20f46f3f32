using System.Net;

namespace Qelo.Platform.Web;

/// <summary>An <see cref="HttpListenerResponse"/> as an <see cref="IHttpResponse"/>.</summary>
sealed class ListenerResponse(HttpListenerResponse response) : IHttpResponse
{
    static readonly byte[] RefusedBody = "{}"u8.ToArray();

    volatile bool _started;

    public int StatusCode
    {
        get => response.StatusCode;
        set => response.StatusCode = value;
    }

    public string? ContentType
    {
        get => response.ContentType;
        set => response.ContentType = value;
    }

    public long ContentLength64
    {
        get => response.ContentLength64;
        set => response.ContentLength64 = value;
    }

    public Version ProtocolVersion
    {
        get => response.ProtocolVersion;
        set => response.ProtocolVersion = value;
    }

    public void SetHeader(string name, string value) => response.Headers.Set(name, value);

    public string? GetHeader(string name) => response.Headers[name];

    public Stream OutputStream
    {
        get
        {
            _started = true;
            return response.OutputStream;
        }
    }

    public bool Started => _started;

    public void Close()
    {
        _started = true;
        response.Close();
    }

    /// <summary>
    /// Drops the connection without waiting: the listener writes the end of a chunked body before
    /// it closes, which blocks while the client does not read, so that runs on a thread of its own.
    /// </summary>
    public void Abort()
    {
        _started = true;
        _ = Task.Factory.StartNew(() =>
        {
            try
            {
                response.Abort();
            }
            catch (Exception)
            {
                // Gone already: closed with its listener, or by the client.
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Answers 503 "{}" at once, on the caller's thread: what a stopping listener owes a request
    /// nobody began to answer. A fresh connection's buffer takes the few bytes without waiting.
    /// </summary>
    public void Refuse()
    {
        _started = true;
        try
        {
            response.StatusCode = 503;
            response.ContentType = "application/json";
            response.Close(RefusedBody, willBlock: true);
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            // The client left, or an answer began meanwhile.
        }
    }
}
