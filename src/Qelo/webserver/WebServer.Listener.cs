using System.Net;
using Qelo.Platform.Web;

namespace Qelo;

// The listener, its prefixes, the network check and the acceptance of one request per step.
public sealed partial class WebServer
{
    /// <summary>Adds a listener prefix; it takes effect when the listener is made again. Any thread.</summary>
    public void AddPrefix(string? prefix)
    {
        if (string.IsNullOrEmpty(prefix) || !_prefixDict.TryAdd(prefix, true)) return;
        Volatile.Write(ref _prefixKeysNew, [.. _prefixDict.Keys.Order(StringComparer.Ordinal)]);
    }

    public void RemPrefix(string? prefix)
    {
        if (string.IsNullOrEmpty(prefix) || !_prefixDict.TryRemove(prefix, out _)) return;
        Volatile.Write(ref _prefixKeysNew, [.. _prefixDict.Keys.Order(StringComparer.Ordinal)]);
    }

    public void LogPrefixes() =>
        _log.D?.Log("Prefixes target(" + Json.Encode(_prefixKeysOld) + ") actual(" + (_listener is { } l ? Json.Encode(l.Prefixes) : "null") + ")");

    /// <summary>True while the listener listens.</summary>
    internal bool IsListening => _listener?.IsListening == true;

    /// <summary>
    /// Makes a new listener on the wanted prefixes. When one of them cannot be bound (an address
    /// the machine has lost), it listens on the loopback address alone; when even that fails (the
    /// port is taken), it stays stopped and says so.
    /// </summary>
    void CreateListener()
    {
        DeleteListener();
        _prefixKeysOld = Volatile.Read(ref _prefixKeysNew);
        _listener = StartFront(_prefixKeysOld);
        if (_listener is null && _prefixKeysOld.Any(p => p != AppState.WebServerLocal))
        {
            _log.W?.Log("CreateListener warn falling back to " + AppState.WebServerLocal + " alone");
            _listener = StartFront([AppState.WebServerLocal]);
        }
        if (_listener is null)
        {
            // Without the page there is no way in: the user must hear it, whatever the log settings.
            _log.Tell("CreateListener fail: nothing listens, port " + AppState.WebServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " cannot be bound (another program on it?); run with --setting WebServerPort=N for another");
            return;
        }
        AddRequest();
        AppState.TheSntpTask ??= new SntpTask();
        AppState.TheSntpTask.Start();
        LogPrefixes();
    }

    IHttpFront? StartFront(IReadOnlyList<string> prefixes)
    {
        IHttpFront front = MakeFront();
        try
        {
            front.Start(prefixes);
            return front;
        }
        catch (Exception e) when (e is HttpListenerException or ArgumentException or InvalidOperationException)
        {
            _log.W?.Log("CreateListener fail prefixes(" + Json.Encode(prefixes) + ") " + e.Message);
            front.Dispose();
            return null;
        }
    }

    void AddRequest() => _request = _listener is { IsListening: true } listener ? listener.GetContextAsync() : null;

    /// <summary>Forgets every event stream, stops the listener and the network-time task.</summary>
    void DeleteListener()
    {
        if (_listener is not { } listener) return;
        lock (_sseMutex)
        {
            foreach (SseStream stream in _sseConns.Values) stream.Close();
            _sseConns.Clear();
            OnSseChange();
        }
        listener.Stop();
        listener.Dispose();
        _listener = null;
        // A stopped listener fails its pending wait; that failure is the end expected here.
        if (_request is { } pending)
        {
            Task observed = pending.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            observed.Wait(TimeSpan.FromMilliseconds(100));
        }
        _request = null;
        AppState.TheSntpTask?.Stop();
    }

    void Restart()
    {
        bool present = _listener is not null;
        bool listening = IsListening;
        if (!listening)
        {
            _log.D?.Log("Restart pass " + present + " " + listening);
            return;
        }
        _log.D?.Log("Restart doit " + present + " " + listening);
        DeleteListener();
        CreateListener();
        AppState.TheWebViewer?.Load();
    }

    void CheckNetwork()
    {
        if (_fixedCount % 10 != 0) return;
        bool onlineChanged = AppState.IsOnline != _online;
        if (onlineChanged)
        {
            _online = AppState.IsOnline;
            _log.D?.Log("CheckNetwork onlineChanged(" + _online + ")");
        }
        bool prefixChanged = !ReferenceEquals(_prefixKeysOld, Volatile.Read(ref _prefixKeysNew));
        if (prefixChanged) _log.D?.Log("CheckNetwork prefixChanged");
        if ((onlineChanged || _fixedCount % 100 == 0) && AppState.TheWebServer is not null)
            PushEvent("Network", _online ? "true" : "false");
        if (!prefixChanged && !(onlineChanged && _online)) return;
        // Going offline alone never restarts the listener.
        if (IsListening) Restart();
        else _log.D?.Log("CheckNetwork needRestart skip");
    }

    // At most one request per step; the next wait starts before the taken request is dispatched,
    // and also after a wait that failed.
    void ProcListen()
    {
        if (!IsListening || _request is not { IsCompleted: true } finished) return;
        _request = null;
        AddRequest();
        if (!finished.IsCompletedSuccessfully)
        {
            _log.W?.Log("fail request " + (finished.Exception?.InnerException?.Message ?? "cancelled"));
            return;
        }
        if (finished.Result is not { } context)
        {
            _log.W?.Log("fail request null result");
            return;
        }
        Dispatch(context);
    }

    void Dispatch(IHttpContext context)
    {
        string method = context.Request.HttpMethod;
        try
        {
            switch (method)
            {
                case "GET": ListenerOnGet(context); break;
                case "POST": ListenerOnPost(context); break;
                case "PUT" or "PATCH" or "DELETE": throw new MethodNotAllowedException(method + " not implemented");
                case "OPTIONS": WriteResponse(context, JsonContentEmpty, 200, JsonContentType, false, true); break;
                default:
                    _log.W?.Log("Unrecognised HTTP REST method " + method);
                    WriteResponseFail(context, 405, null);
                    break;
            }
        }
        catch (Exception e)
        {
            _log.W?.Log("ProcListen fail " + e.Message);
            TryAnswer(context, e switch
            {
                MethodNotAllowedException => c => WriteResponseFail(c, 405, null),
                BadChallengeException => WriteResponseForbidden,
                _ => c => WriteResponseFail(c, FailStatus(e), null),
            });
        }
    }

    sealed class MethodNotAllowedException(string message) : Exception(message);
}
