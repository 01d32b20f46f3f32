using Qelo.Platform.Engine;

namespace Qelo;

// Where a session's audio ends, so does the recogniser's utterance: its last words are stored in
// the session they were spoken in. In a stepped run every step waits until the engine has heard
// the audio that step made due, so engine time runs as fast as the engine keeps up and no block
// is lost to a recogniser still loading or a service link still opening; at the quit a service
// is waited for until it has answered the last of the audio.
public sealed partial class AudioProcessor
{
    static readonly TimeSpan EngineWaitTimeout = TimeSpan.FromSeconds(5);
    // Loading the model takes about a second, unpacking a copied one a few; a model that never comes
    // (nowhere to take it from) holds a stepped run up no longer than this.
    static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(15);

    Func<Task>? _endUtterance;
    Task _utteranceEnded = Task.CompletedTask;
    ILocalRecognition? _readyAwaited;
    Task? _connectAwaited;
    Limiter? _keepUpFailures;

    void HookSessionBoundaries()
    {
        _endUtterance = EndUtterance;
        AppState.EndUtterance = _endUtterance;
        _keepUpFailures = _log.Limit(3);
    }

    void UnhookSessionBoundaries()
    {
        if (AppState.EndUtterance == _endUtterance) AppState.EndUtterance = null;
    }

    /// <summary>
    /// Before a pause or a close: once every block captured so far has reached the engine, a local
    /// recogniser ends its utterance. Answers at once; the task completes when its words are
    /// queued for the store. Any thread; the session operations call it.
    /// </summary>
    public Task EndUtterance() => !_initdone || _disposed ? Task.CompletedTask : _utteranceEnded = _pusher.MarkQueue(endUtterance: true);

    // Stepped runs only: a recogniser still loading is waited for once, then the blocks queued so far.
    void KeepUp()
    {
        if (Application.RealTime) return;
        if (LocalRecognition is { } local && local != _readyAwaited)
        {
            _readyAwaited = local;
            if (!Wait(local.Ready, ReadyTimeout))
                _log.W?.Log("fail KeepUp: the recogniser was not ready within " + ReadyTimeout.TotalSeconds + " s; audio until then is not heard");
        }
        if (!Wait(_pusher.MarkQueue(endUtterance: false), EngineWaitTimeout))
            _keepUpFailures?.Log(3)?.Log("fail KeepUp: the engine did not take the queued audio within " + EngineWaitTimeout.TotalSeconds + " s");
    }

    // Stepped runs only, at the end of a step of a live session: a connect under way is waited for
    // once, before the next step makes more audio due.
    void AwaitConnect()
    {
        if (Application.RealTime || !ActiveSession || _service is not { Connecting: { IsCompleted: false } connecting }) return;
        if (connecting == _connectAwaited) return;
        _connectAwaited = connecting;
        if (!Wait(connecting, EngineWaitTimeout))
            _keepUpFailures?.Log(3)?.Log("fail KeepUp: the engine did not connect within " + EngineWaitTimeout.TotalSeconds + " s; audio until then is not heard");
    }

    // Stepped runs only, at the quit of a live session, once every block has reached the engine: a
    // real-time run would have given the service the time to answer, which a stepped one never waited out.
    void AwaitLastAnswers()
    {
        if (Application.RealTime || !_initdone || !AppState.ActiveSession || _service is not { } service) return;
        if (!Wait(service.EndAudio(), EngineWaitTimeout))
            _log.W?.Log("fail Shutdown the engine did not answer the last audio within " + EngineWaitTimeout.TotalSeconds + " s");
    }

    static bool Wait(Task task, TimeSpan timeout)
    {
        try
        {
            return task.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;   // ended, if badly; whoever owns the task reports how
        }
    }
}
