using System.Net;
using System.Text;
using System.Web;
using Qelo.Platform.Web;

namespace Qelo;

// Server-sent events: pushes from any thread, the "/sse" stream requests, delivery once per step.
public sealed partial class WebServer
{
    public bool HasOpenClient => Volatile.Read(ref _sseOpenCount) > 0;

    public bool HasRemoteClient => Volatile.Read(ref _sseRemoteCount) > 0;

    /// <summary>The keys of the open streams.</summary>
    internal string[] OpenStreamKeys
    {
        get { lock (_sseMutex) return [.. _sseConns.Keys]; }
    }

    /// <summary>
    /// Queues one event for every open stream. Data that is not empty goes out encrypted under the
    /// key in force now, as the Base64 vector followed by the Base64 cipher; when it cannot be
    /// encrypted the event is dropped. The secret flag changes nothing. Any thread.
    /// </summary>
    public void PushEvent(string type, string data, string id = "", bool secret = false)
    {
        if (!string.IsNullOrEmpty(data))
        {
            Encrypted message = Encryption.BorrowEncrypted(Encoding.UTF8.GetBytes(data), AppState.CurrentEncryptionKey);
            bool ok = message.Ok;
            if (ok) data = message.IVString + message.CipherString;
            Encryption.ReturnEncrypted(message);
            if (!ok) return;
        }
        var text = new StringBuilder();
        if (!string.IsNullOrEmpty(type)) text.Append("event: ").Append(type).Append('\n');
        if (data is not null) text.Append("data: ").Append(data).Append('\n');
        if (!string.IsNullOrEmpty(id)) text.Append("id: ").Append(id).Append('\n');
        text.Append('\n');
        _ssePending.Enqueue(text.ToString());
    }

    void HandleSse(IHttpContext context)
    {
        switch (context.Request.QueryString["verb"])
        {
            case "make": HandleSseMake(context); break;
            case "drop": HandleSseDrop(context); break;
            default:
                _log.W?.Log("fail url(" + context.Request.RawUrl + ")");
                WriteResponseFail(context, 404, null);
                break;
        }
    }

    /// <summary>Opens a stream under its key, replacing one held under the same key; the make signature rides in the query.</summary>
    void HandleSseMake(IHttpContext context)
    {
        if (StreamKey(context, "SseMake") is not { } key) return;
        if (!QuerySigned(context, "make", key))
        {
            WriteResponseForbidden(context);
            return;
        }
        IHttpResponse response = context.Response;
        SetCors(response, AnyOrigin);
        response.ProtocolVersion = HttpVersion.Version11;
        response.StatusCode = 200;
        response.ContentType = "text/event-stream";
        var stream = new SseStream(key, context, !CryptoHelper.IsLocalhost(context));
        SseStream? old;
        lock (_sseMutex)
        {
            _sseConns.Remove(key, out old);
            _sseConns[key] = stream;
            OnSseChange();
        }
        _log.T?.Log((old is null ? "done" : "warn") + "SseMake k(" + key + ") o(" + (old is not null) + ") n(True)");
        if (old is not null) AddMain("sseold", old.Close);
        AddMain("ssenew", () =>
        {
            stream.Open();
            PumpLogin();
        });
    }

    /// <summary>Closes the stream under the key: asked by a caller on this device, or signed as "make" is.</summary>
    void HandleSseDrop(IHttpContext context)
    {
        if (StreamKey(context, "SseDrop") is not { } key) return;
        if (!CryptoHelper.IsLocalhost(context) && !QuerySigned(context, "drop", key))
        {
            WriteResponseForbidden(context);
            return;
        }
        SseStream? removed;
        lock (_sseMutex)
        {
            _sseConns.Remove(key, out removed);
            OnSseChange();
        }
        WriteResponseDone(context);
        _log.T?.Log((removed is null ? "fail" : "done") + " SseDrop key(" + key + ")");
        if (removed is not null) AddMain("ssedrop", removed.Close);
    }

    /// <summary>The query's stream key; a missing one is said and answered 404 "{}".</summary>
    string? StreamKey(IHttpContext context, string verb)
    {
        string? key = context.Request.QueryString["key"];
        if (!string.IsNullOrEmpty(key)) return key;
        _log.E?.Log("fail " + verb + " key(" + key + ")");
        WriteResponseFail(context, 404, null);
        return null;
    }

    // A page's stream client cannot set headers, so the signature of "/sse?verb=V&key=K" rides in
    // the query. Read once more URL-decoded, a "+" that came unescaped reads as a blank: put it back.
    bool QuerySigned(IHttpContext context, string verb, string key)
    {
        string iv = HttpUtility.UrlDecode(context.Request.QueryString["iv"] ?? "").Replace(' ', '+');
        string challenge = HttpUtility.UrlDecode(context.Request.QueryString["challenge"] ?? "").Replace(' ', '+');
        return _cryptoHelper.CheckSignature("/sse?verb=" + verb + "&key=" + key, iv, challenge);
    }

    /// <summary>
    /// Hands every queued message to every open stream's own queue, then drops the streams that
    /// failed or fell too far behind. Never waits on a page.
    /// </summary>
    void procSseEvents()
    {
        lock (_sseMutex)
        {
            HashSet<SseStream>? failed = null;
            while (_ssePending.TryDequeue(out string? message))
            {
                if (_sseConns.Count == 0) continue;
                byte[] bytes = Encoding.UTF8.GetBytes(message);
                foreach (SseStream stream in _sseConns.Values)
                    if (failed?.Contains(stream) != true && !stream.Offer(bytes)) (failed ??= []).Add(stream);
            }
            foreach (SseStream stream in _sseConns.Values)
                if (stream.Failure is not null) (failed ??= []).Add(stream);
            if (failed is null) return;
            foreach (SseStream stream in failed)
            {
                _log.I?.Log("info procSse fail k(" + stream.Key + ") m(" + stream.Failure + ")");
                _sseConns.Remove(stream.Key);
                _log.T?.Log("done procSse drop k(" + stream.Key + ")");
                stream.Close();
            }
            OnSseChange();
        }
    }

    void OnSseChange()
    {
        Volatile.Write(ref _sseOpenCount, _sseConns.Count);
        Volatile.Write(ref _sseRemoteCount, _sseConns.Values.Count(s => s.IsRemote));
    }
}
