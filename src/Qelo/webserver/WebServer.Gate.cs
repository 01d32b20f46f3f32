using Qelo.Platform.Web;

namespace Qelo;

// The gate in front of the routes, and the route that hands the key to a page on this device.
public sealed partial class WebServer
{
    /// <summary>
    /// A request that carries a challenge must pass it. Unsigned, only the open routes answer:
    /// the page, the event stream (which checks its own signature) and the static files; and
    /// "/getkey" only for a caller on this device.
    /// </summary>
    void ListenerOnGet(IHttpContext context)
    {
        string path = context.Request.Url.AbsolutePath.ToLowerInvariant();
        bool local = CryptoHelper.IsLocalhost(context);
        bool signed = CryptoHelper.IsSigned(context);
        bool trusted = signed && _cryptoHelper.IsTrusted(context);
        if (signed && !trusted)
        {
            _log.D?.Log("OnGet Crypto fail " + path + " " + local + " " + signed + " " + trusted);
            WriteResponseForbidden(context);
            return;
        }
        _log.T?.Log("OnGet Crypto pass " + path + " " + local + " " + signed + " " + trusted);
        if (local && path == "/getkey") HandleKey(context);
        else if (path is "/" or "/home") HandleRoot(context);
        else if (path == "/sse") HandleSse(context);
        else if (!trusted) GetLocalFile(context);
        else
        {
            string line = DispatchLine("ListenerOnGet", path, context);
            bool served = true;
            if (TryGetRoute(path, out var route)) route!(context);
            else served = GetLocalFile(context);
            _log.D?.Log(line + (served ? "" : " failure"));
        }
    }

    /// <summary>Every POST route needs a trusted request.</summary>
    void ListenerOnPost(IHttpContext context)
    {
        string path = context.Request.Url.AbsolutePath.ToLowerInvariant();
        bool local = CryptoHelper.IsLocalhost(context);
        bool signed = CryptoHelper.IsSigned(context);
        bool trusted = signed && _cryptoHelper.IsTrusted(context);
        if (!trusted)
        {
            _log.T?.Log("OnPost Crypto fail " + path + " " + local + " " + signed + " " + trusted);
            WriteResponseForbidden(context);
            return;
        }
        string line = DispatchLine("ListenerOnPost", path, context);
        if (!TryPostRoute(path, out var route)) WriteResponseFail(context, 404, null);
        else
        {
            // The route reads a copy of the body, read off the main thread: a client may send its
            // body late, or never. Unless it was there at once, the route runs as a main-thread
            // action once it has come.
            Task<BufferedContext> read = BufferedContext.ReadAsync(context);
            if (read.IsCompleted) route!(read.GetAwaiter().GetResult());
            else
            {
                _log.T?.Log("ListenerOnPost wait body " + path);
                AddTask("postbody", RouteWhenReadAsync(route!, read), context);
            }
        }
        _log.T?.Log(line);
    }

    async Task RouteWhenReadAsync(Action<IHttpContext> route, Task<BufferedContext> read)
    {
        BufferedContext buffered = await read.ConfigureAwait(false);
        AddMain("postroute", () => route(buffered), buffered);
    }

    string DispatchLine(string dispatcher, string path, IHttpContext context) =>
        dispatcher + " " + path + " " + _mainMap.Count + " " + _ssePending.Count + " " + context.Request.RemoteEndPoint;

    /// <summary>
    /// Promotes a pending key and hands the current one to the page. Answered only to a page of
    /// this server's own (no Origin, or one of its own origins, and a same-origin or direct
    /// fetch) or to the paired device's page, which is cross-site by design and gets its origin
    /// back; no wildcard CORS, so no other page open in a browser here can read the key.
    /// </summary>
    void HandleKey(IHttpContext context)
    {
        if (!CryptoHelper.IsLocalhost(context) || KeyOrigin(context) is not { } allowOrigin)
        {
            _log.D?.Log("HandleKey fail origin(" + context.Request.Headers["Origin"] + ")");
            Send(context, JsonBytes(JsonContentEmpty), 404, JsonContentType, false, NoCors);
            return;
        }
        if (AppState.PendingEncryptionKey is { } pending)
        {
            AppState.CurrentEncryptionKey = pending;
            AppState.PendingEncryptionKey = null;
        }
        string key = AppState.CurrentEncryptionKey.ToString();
        if (AppState.ShowWebViewer)
        {
            AppState.TheWebViewer?.PushAesKey(key);
            key = "bypass";
        }
        Send(context, JsonBytes(Json.Encode(new Dictionary<string, string> { ["key"] = key }) ?? JsonContentEmpty), 200, JsonContentType, false, allowOrigin);
    }

    /// <summary>The CORS origin to answer "/getkey" with: <see cref="NoCors"/> for this server's own pages, null to refuse.</summary>
    string? KeyOrigin(IHttpContext context)
    {
        string? origin = context.Request.Headers["Origin"];
        string? site = context.Request.Headers["Sec-Fetch-Site"];
        bool sameSite = site is null or "same-origin" or "none";
        if (origin is null) return sameSite ? NoCors : null;
        if (!Uri.TryCreate(origin, UriKind.Absolute, out Uri? from)) return null;
        if (AppState.ThePairManager?.RemoteRoute is { Length: > 0 } route
            && Uri.TryCreate(route, UriKind.Absolute, out Uri? paired) && SameOrigin(from, paired))
            return from.GetLeftPart(UriPartial.Authority);
        bool own = _listener?.Prefixes.Any(p => Uri.TryCreate(p, UriKind.Absolute, out Uri? prefix) && SameOrigin(from, prefix)) == true;
        return own && sameSite ? NoCors : null;
    }

    static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;
}
