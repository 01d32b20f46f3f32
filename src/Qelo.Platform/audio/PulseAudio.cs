/*
 * Keeps a cached list of the PulseAudio server's capture sources and loads the client library on
 * first use. Sources hands out the cached array, or runs Refresh on the caller's own thread while
 * there is none; Refresh calls List and stores the outcome. List drives a private mainloop by hand
 * until the context is ready and both queries are finished, while two unmanaged callbacks fill a
 * Listing. Those callbacks run inside MainloopDispatch, on the thread that called List, so the
 * Listing needs no lock. The cached state is written under _gate, which is not held while the
 * server is being asked.
 */
using System.Runtime.InteropServices;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Audio;

/// <summary>
/// The microphones of the PulseAudio server. The list is asked of the server's introspection on
/// a mainloop of its own, with a time limit, and kept: callers get the last list at once, and a
/// list older than <see cref="RefreshAge"/> is renewed in the background. Without the library or
/// the server there are no microphones, and the log says why once per change.
/// </summary>
internal sealed unsafe class PulseAudio
{
    public static readonly TimeSpan ListTimeout = TimeSpan.FromSeconds(1.5);
    public static readonly TimeSpan RefreshAge = TimeSpan.FromSeconds(2);

    readonly string _pulseName;
    readonly string _simpleName;
    readonly object _gate = new();
    PulseLibrary? _library;
    string? _libraryProblem;
    /// <summary>
    /// Null only until a first Refresh has ended; an empty array counts as an answer, so a machine
    /// without microphones does not wait on later calls.
    /// </summary>
    PulseSource[]? _sources;
    long _listedAt;
    /// <summary>
    /// Set before a background Refresh is queued and cleared when it stores its result, so Sources
    /// does not queue a second one meanwhile.
    /// </summary>
    bool _refreshing;
    /// <summary>
    /// Null before the first listing, then whether the last one succeeded; log lines are written
    /// only when it changes.
    /// </summary>
    bool? _reachable;

    /// <param name="server">A server address as PulseAudio writes them; null for the user's own.</param>
    public PulseAudio(string pulseName = PulseLibrary.PulseName, string simpleName = PulseLibrary.SimpleName, string? server = null)
    {
        _pulseName = pulseName;
        _simpleName = simpleName;
        Server = server;
    }

    public string? Server { get; }

    /// <summary>The loaded library, or null (logged once) when it is not installed.</summary>
    public PulseLibrary? Library
    {
        get
        {
            lock (_gate)
            {
                // Either field being set means loading was tried, so a failed load is remembered
                // and not repeated by this instance.
                if (_library == null && _libraryProblem == null)
                {
                    _library = PulseLibrary.Load(_pulseName, _simpleName, out string problem);
                    if (_library == null) _libraryProblem = problem;
                }
                return _library;
            }
        }
    }

    /// <summary>The microphones, default first; the first call waits for the server (at most <see cref="ListTimeout"/>).</summary>
    public IReadOnlyList<PulseSource> Sources()
    {
        PulseSource[]? sources;
        lock (_gate)
        {
            sources = _sources;
            // A list stored at tick 10000 is returned without renewal up to tick 12000; from 12001
            // a renewal starts, and this caller still gets the old list.
            if (sources != null && !_refreshing && Environment.TickCount64 - _listedAt > RefreshAge.TotalMilliseconds)
            {
                _refreshing = true;
                Task.Run(Refresh);
            }
        }
        // Called outside the lock, so a slow server does not hold up other threads at _gate.
        return sources ?? Refresh();
    }

    PulseSource[] Refresh()
    {
        PulseSource[] sources = [];
        // Reading Library comes first because that is what loads it and fills _libraryProblem.
        string? problem = Library == null ? _libraryProblem : null;
        try
        {
            if (problem == null) sources = List(_library!, out problem);
        }
        catch (Exception e)
        {
            // An exception becomes a problem text, so the block below still runs and clears
            // _refreshing; otherwise no later renewal would start.
            problem = e.Message;
        }
        lock (_gate)
        {
            _sources = sources;
            _listedAt = Environment.TickCount64;
            _refreshing = false;
            bool reachable = problem == null;
            if (_reachable != reachable)
            {
                // A first success changes null to true and logs nothing; the "answers again" line
                // needs an earlier failure.
                if (!reachable) DeviceLog.Write("audio fail list microphones: " + problem + "; no microphone can be used");
                else if (_reachable == false) DeviceLog.Write("audio done list microphones: PulseAudio answers again, " + sources.Length + " found");
                _reachable = reachable;
            }
        }
        return sources;
    }

    /// <summary>
    /// Leaves problem null only when both queries ended in time; otherwise it returns an empty
    /// array and the reason.
    /// </summary>
    PulseSource[] List(PulseLibrary pa, out string? problem)
    {
        var listing = new Listing();
        // Keeps the listing alive and gives native code a pointer-sized token for it; no pinning
        // is needed, since only the managed callbacks look inside.
        GCHandle handle = GCHandle.Alloc(listing);
        nint loop = pa.MainloopNew();
        nint context = 0, serverOp = 0, sourceOp = 0;
        // One deadline covers connecting and listing together, not each of them.
        long deadline = Environment.TickCount64 + (long)ListTimeout.TotalMilliseconds;
        try
        {
            fixed (byte* name = PulseLibrary.Utf8(Application.ProductName))
            fixed (byte* server = PulseLibrary.Utf8(Server))
            {
                context = pa.ContextNew(pa.MainloopGetApi(loop), name);
                if (context == 0)
                {
                    problem = "PulseAudio could not make a context";
                    return [];
                }
                if (pa.ContextConnect(context, server, PulseLibrary.ContextNoAutospawn, 0) < 0)
                {
                    problem = "no PulseAudio server (" + pa.Describe(pa.ContextErrno(context)) + ")";
                    return [];
                }
            }
            int state;
            while ((state = pa.ContextGetState(context)) is not (PulseLibrary.ContextReady or PulseLibrary.ContextFailed or PulseLibrary.ContextTerminated))
                if (!Iterate(pa, loop, deadline))
                {
                    problem = "the PulseAudio server did not answer within " + ListTimeout.TotalSeconds + " s";
                    return [];
                }
            if (state != PulseLibrary.ContextReady)
            {
                problem = "no PulseAudio server (" + pa.Describe(pa.ContextErrno(context)) + ")";
                return [];
            }
            nint user = GCHandle.ToIntPtr(handle);
            // Both queries are sent before waiting, so the same mainloop rounds serve both.
            serverOp = pa.ContextGetServerInfo(context, &OnServerInfo, user);
            sourceOp = pa.ContextGetSourceInfoList(context, &OnSourceInfo, user);
            while (Running(pa, serverOp) || Running(pa, sourceOp))
                if (!Iterate(pa, loop, deadline))
                {
                    problem = "the PulseAudio server did not list its sources within " + ListTimeout.TotalSeconds + " s";
                    return [];
                }
            problem = null;
            return listing.Result();
        }
        finally
        {
            // Operations and context go before the mainloop they run on, and the handle goes last
            // because pending callbacks refer to it.
            if (serverOp != 0) pa.OperationUnref(serverOp);
            if (sourceOp != 0) pa.OperationUnref(sourceOp);
            if (context != 0)
            {
                pa.ContextDisconnect(context);
                pa.ContextUnref(context);
            }
            pa.MainloopFree(loop);
            handle.Free();
        }
    }

    /// <summary>
    /// A zero operation, meaning the request could not be made, counts as not running, so the wait
    /// does not hang on it.
    /// </summary>
    static bool Running(PulseLibrary pa, nint operation) =>
        operation != 0 && pa.OperationGetState(operation) == PulseLibrary.OperationRunning;

    // One round of the mainloop that waits no longer than the deadline.
    static bool Iterate(PulseLibrary pa, nint loop, long deadline)
    {
        long left = deadline - Environment.TickCount64;
        if (left <= 0) return false;
        // The timeout is in microseconds: 1500 ms left gives 1500000. The check above keeps it
        // positive, because a negative value would mean waiting without limit.
        return pa.MainloopPrepare(loop, (int)Math.Min(left * 1000, int.MaxValue)) >= 0
            && pa.MainloopPoll(loop) >= 0
            && pa.MainloopDispatch(loop) >= 0;
    }

    [UnmanagedCallersOnly]
    static void OnServerInfo(nint context, nint info, nint user)
    {
        // Without info DefaultSource stays null, and the list keeps the server's order.
        if (info == 0) return;
        var listing = (Listing)GCHandle.FromIntPtr(user).Target!;
        // The text is copied into a managed string because the info structure is only valid during
        // the callback.
        listing.DefaultSource = Marshal.PtrToStringUTF8(*(nint*)(info + PulseLibrary.ServerDefaultSourceOffset));
    }

    [UnmanagedCallersOnly]
    static void OnSourceInfo(nint context, nint info, int endOfList, nint user)
    {
        // Called once per source, then once more with a nonzero endOfList and no source to read.
        if (endOfList != 0 || info == 0) return;
        // A monitor source hears what a sink plays; it is no microphone.
        if (*(uint*)(info + PulseLibrary.SourceMonitorOfSinkOffset) != PulseLibrary.InvalidIndex) return;
        string? name = Marshal.PtrToStringUTF8(*(nint*)(info + PulseLibrary.SourceNameOffset));
        if (string.IsNullOrEmpty(name)) return;
        string? description = Marshal.PtrToStringUTF8(*(nint*)(info + PulseLibrary.SourceDescriptionOffset));
        ((Listing)GCHandle.FromIntPtr(user).Target!).Found.Add((name, description ?? ""));
    }

    sealed class Listing
    {
        public string? DefaultSource;
        public readonly List<(string Name, string Description)> Found = [];

        // Shown by description; a missing or repeated description shows the source's own name.
        public PulseSource[] Result()
        {
            var sources = new List<PulseSource>();
            foreach ((string name, string description) in Found)
            {
                // Two sources both described as "USB Mic" are each shown by source name, so that a
                // device name picks out one of them.
                bool repeated = Found.Count(f => f.Description == description) > 1;
                sources.Add(new PulseSource(name, description.Length == 0 || repeated ? name : description));
            }
            // Gives -1 when the default is not among the microphones, for example when it is a
            // monitor; then, as with 0, the order stays.
            int first = sources.FindIndex(s => s.SourceName == DefaultSource);
            if (first > 0)
            {
                PulseSource chosen = sources[first];
                sources.RemoveAt(first);
                sources.Insert(0, chosen);
            }
            return [.. sources];
        }
    }
}
