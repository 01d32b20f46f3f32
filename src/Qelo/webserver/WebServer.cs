using System.Collections.Concurrent;
using System.Globalization;
using Qelo.Platform.Engine;
using Qelo.Platform.Web;

namespace Qelo;

/// <summary>
/// The local web server on the persistent root object: serves the web UI and its API, pushes
/// events to open pages, and is the one place where any component registers a background task
/// (its failure is logged) or queues work for the main thread (one action per fixed step).
/// Everything the engine calls runs on the main thread; the queues and writers take any thread.
/// </summary>
public sealed partial class WebServer : Component, IWebServer, IDisposable
{
    public const string JsonContentType = "application/json";
    public const string JsonContentEmpty = "{}";

    /// <summary>Makes the HTTP front of each new listener; tests put an in-memory one here.</summary>
    internal static Func<IHttpFront> MakeFront = () => new ListenerFront();

    int _fixedCount;
    bool? _pause;
    readonly Logger _log = new("WebServer");
    IHttpFront? _listener;
    DataService? _db;
    // The search route's service.
    SearchService? _search;
    Task<IHttpContext>? _request;
    readonly object _sseMutex = new();
    readonly Dictionary<string, SseStream> _sseConns = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> _ssePending = new();
    int _sseRemoteCount;
    int _sseOpenCount;
    Task<string>? _geoTask;
    readonly ConcurrentQueue<(string Key, Action Action, IHttpContext? Request)> _mainMap = new();
    readonly ConcurrentDictionary<string, (Task Task, IHttpContext? Request)> _taskMap = new(StringComparer.Ordinal);
    readonly CryptoHelper _cryptoHelper = new();
    public static readonly string SFLD = "SFLD";
    public static readonly string SFNL = "SFNL";
    bool _online = true;
    int _nonce;
    readonly ConcurrentDictionary<string, bool> _prefixDict = new(StringComparer.Ordinal);
    List<string> _prefixKeysOld = [];
    List<string> _prefixKeysNew = [];
    // The step in which the network check asked for a restart not yet made.
    int? _restartWantedAt;

    /// <summary>Fixed steps seen so far.</summary>
    internal int FixedCount => _fixedCount;

    /// <summary>Tracked tasks not yet reaped.</summary>
    internal int TaskCount => _taskMap.Count;

    protected override void Awake()
    {
        _db = new DataService();
        _log.T?.Log("Awake beg");
        // The process's first: made at start-up, before any session can stop, so the first build of
        // the index is queued ahead of every session it would otherwise read twice.
        _search = SearchService.The;
        MakeRoutes();
        _export = new SessionExport(Application.TemporaryCachePath);
        _export.CleanUp();
        InitTasks();
        _log.T?.Log("Awake end");
    }

    protected override void Start()
    {
        _log.T?.Log("Start beg");
        AddPrefix(AppState.WebServerLocal);
        AddPrefix(AppState.WebServerLocalName);
        NetworkManager.Shared.Update();
        // The address state may have been taken before this server existed to hear of it.
        AddPrefix(NetworkManager.Shared.State.LocalPathIPv4);
        CreateListener();
        _log.T?.Log("Start end");
    }

    protected override void FixedUpdate()
    {
        _fixedCount++;
        CheckNetwork();
        procTasks();
        procSseEvents();
        procMains();
        ProcListen();
        procGeoTask();
        procTokenTasks();
        RestartWhenQuiet();
    }

    // On a phone the listener keeps running while the application is paused.
    protected override void OnApplicationPause(bool paused)
    {
        if (_pause == paused) return;
        _pause = paused;
    }

    protected override void OnApplicationQuit()
    {
        _log.I?.Log("OnApplicationQuit shut down listener");
        DeleteListener();
    }

    protected override void OnDestroy()
    {
        DeleteListener();
        Dispose();
    }

    /// <summary>Closes the server's store handles and its export lock; its destroy call is the one caller.</summary>
    public void Dispose()
    {
        _handlers?.Dispose();
        _export?.Dispose();
        _db?.Dispose();
    }

    /// <summary>Queues an action for the main thread under the key; one runs per fixed step, oldest first. Any thread.</summary>
    public void AddMain(string key, Action? action) => AddMain(key, action, null);

    /// <summary>The same without a key of the caller's own, and without a log line.</summary>
    public void AddMain(Action? action)
    {
        if (action is null) return;
        _mainMap.Enqueue((NextKey("anon"), action, null));
    }

    /// <summary>An action that answers <paramref name="request"/>; should it fail before answering, the request gets 500 (or the body's fault).</summary>
    internal void AddMain(string key, Action? action, IHttpContext? request)
    {
        if (action is null) return;
        key = NextKey(key);
        _log.T?.Log("AddMain " + key + " beg");
        _mainMap.Enqueue((key, action, request));
    }

    public void AddTask(string key, Task? task) => AddTask(key, task, null);

    /// <summary>A task that answers <paramref name="request"/>; should it fail before answering, the request gets 500 (or the body's fault).</summary>
    internal void AddTask(string key, Task? task, IHttpContext? request)
    {
        if (task is null) return;
        key = NextKey(key);
        _log.T?.Log("AddTask " + key + " beg Task");
        _taskMap[key] = (task, request);
    }

    /// <summary>Runs the function now, on this thread, and tracks its task; a function that throws is tracked as a failed task.</summary>
    public void AddTask(string key, Func<Task>? function)
    {
        if (function is null) return;
        key = NextKey(key);
        _log.T?.Log("AddTask " + key + " beg Func");
        Task? task;
        try
        {
            task = function();
        }
        catch (Exception e)
        {
            task = Task.FromException(e);
        }
        if (task is not null) _taskMap[key] = (task, null);
    }

    public void AddTaskQuiet(string key, Task? task)
    {
        if (task is null) return;
        _taskMap[NextKey(key)] = (task, null);
    }

    string NextKey(string key) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}", key, Interlocked.Increment(ref _nonce));

    // Every finished task leaves the map in the step it is first seen finished; failures are logged.
    void procTasks()
    {
        List<string>? done = null;
        foreach (var (key, (task, request)) in _taskMap)
        {
            if (!task.IsCompleted) continue;
            (done ??= []).Add(key);
            try
            {
                task.Wait();
            }
            catch (AggregateException ae)
            {
                var line = new System.Text.StringBuilder("procTasks fail ae " + key + " " + ae.Message);
                for (int i = 0; i < ae.InnerExceptions.Count; i++)
                {
                    Exception inner = ae.InnerExceptions[i];
                    line.Append(CultureInfo.InvariantCulture, $"\nprocTasks fail ae.e{i} {key} {inner.Message}");
                    if (inner.StackTrace is { } trace) line.Append('\n').Append(trace);
                }
                _log.W?.Log(line.ToString());
                AnswerUnanswered(request, ae.InnerException);
            }
        }
        if (done is null) return;
        foreach (string key in done) _taskMap.TryRemove(key, out _);
    }

    // One action per step, so N queued actions take N steps.
    void procMains()
    {
        if (!_mainMap.TryDequeue(out var entry)) return;
        try
        {
            entry.Action();
        }
        catch (Exception e)
        {
            _log.W?.Log("procMains fail ex " + entry.Key + " " + e.Message);
            AnswerUnanswered(entry.Request, e);
        }
    }

    // A handler that failed before it answered still owes the client an answer.
    static void AnswerUnanswered(IHttpContext? request, Exception? failure)
    {
        if (request is not null) TryAnswer(request, c => WriteResponseFail(c, FailStatus(failure), null));
    }

    /// <summary>The status of a request whose handler failed: the body's fault, or 500.</summary>
    static int FailStatus(Exception? failure) => failure is BadRequestException body ? body.Status : 500;

    /// <summary>Answers a request nobody answered; one the listener already ended (a body without length) is left alone.</summary>
    static void TryAnswer(IHttpContext context, Action<IHttpContext> answer)
    {
        if (context.Response.Started) return;
        try
        {
            answer(context);
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or System.Net.HttpListenerException)
        {
            _writerLog.D?.Log("fail answer " + e.Message);
        }
    }
}
