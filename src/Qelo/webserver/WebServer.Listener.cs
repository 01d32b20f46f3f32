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

    /// <summary>A request has arrived and waits for the step that takes it.</summary>
    internal bool RequestWaiting => _request is { IsCompleted: true };

    /// <summary>
    /// Makes a new listener on the wanted prefixes: the loopback one first, then the others on the
    /// same listener. When one of them cannot be bound (an address the machine has lost), it goes
    /// on with loopback alone, never having let go of it; when even that fails (the port is
    /// taken), it stays stopped and says so.
    /// </summary>
    void CreateListener()
    {
        DeleteListener();
        _prefixKeysOld = Volatile.Read(ref _prefixKeysNew);
        IHttpFront front = MakeFront();
        if (!TryBind([AppState.WebServerLocal], front.Start))
        {
            front.Dispose();
            _log.E?.Log("CreateListener fail: nothing listens; set WebServerPort to a free port");
            return;
        }
        _listener = front;
        List<string> others = [.. _prefixKeysOld.Where(p => p != AppState.WebServerLocal)];
        if (others.Count > 0 && !TryBind(others, front.Add))
            _log.W?.Log("CreateListener warn falling back to " + AppState.WebServerLocal + " alone");
        AddRequest();
        AppState.TheSntpTask ??= new SntpTask();
        AppState.TheSntpTask.Start();
        LogPrefixes();
    }

    bool TryBind(List<string> prefixes, Action<IEnumerable<string>> bind)
    {
        try
        {
            bind(prefixes);
            return true;
        }
        catch (Exception e) when (e is HttpListenerException or ArgumentException or InvalidOperationException)
        {
            _log.W?.Log("CreateListener fail prefixes(" + Json.Encode(prefixes) + ") " + e.Message);
            return false;
        }
    }

    void AddRequest() => _request = _listener is { IsListening: true } listener ? listener.GetContextAsync() : null;

    /// <summary>
    /// Forgets every event stream, stops the listener and the network-time task. What the listener
    /// took in and nobody began to answer is refused 503 as it stops.
    /// </summary>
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
        if (IsListening) _restartWantedAt ??= _fixedCount;
        else _log.D?.Log("CheckNetwork needRestart skip");
    }

    /// <summary>Steps a wanted restart waits for the listener to owe no answer before it restarts anyway.</summary>
    internal const int RestartPatience = 50;

    // A restart waits, at the end of a step, until every request the listener took in has begun
    // its answer, so none is cut off; one still owed after the patience is refused 503.
    void RestartWhenQuiet()
    {
        if (_restartWantedAt is not { } since) return;
        bool owed = _listener?.HasUnanswered == true;
        if (owed && _fixedCount - since < RestartPatience)
        {
            if (_fixedCount == since) _log.D?.Log("Restart wait: answers owed");
            return;
        }
        _restartWantedAt = null;
        Restart();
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
