using System.Collections.Concurrent;

namespace Qelo;

/// <summary>
/// A queue of stage requests in front of a <see cref="LifeCycle"/>: callers on any thread ask for a
/// stage and get the outcome later. All steps run on one processor task in request order, so hooks
/// never run concurrently; a newer request cuts an older one short at the next stage boundary.
/// </summary>
public sealed class LifeCycleAsync
{
    static readonly Logger _log = new("LifeCycleAsync");

    readonly LifeCycle _lifeCycle;
    readonly ConcurrentQueue<GotoRequest> _queue = new();
    int _requests;

    public LifeCycleAsync(Doer? doer_) => _lifeCycle = new LifeCycle(doer_);

    /// <summary><see cref="LifeCycleStage.Undefined"/> while requests are pending.</summary>
    public LifeCycleStage Stage => Volatile.Read(ref _requests) != 0 ? LifeCycleStage.Undefined : _lifeCycle.Stage;

    public bool Created => Stage > LifeCycleStage.Deleted;
    public bool Started => Stage > LifeCycleStage.Created;
    public bool Running => Stage > LifeCycleStage.Started;
    public bool Focused => Stage > LifeCycleStage.Running;

    public Task<GotoStatus> Advance(LifeCycleStage stage) =>
        Queue(lc => (lc.AdvanceOneStep(stage), lc.Stage >= stage));

    public Task<GotoStatus> Retreat(LifeCycleStage stage) =>
        Queue(lc => (lc.RetreatOneStep(stage), stage >= lc.Stage));

    public Task<GotoStatus> Goto(LifeCycleStage stage) =>
        Queue(lc => (lc.GotoOneStep(stage), lc.Stage == stage));

    public Task<GotoStatus> Create() => Advance(LifeCycleStage.Created);
    public Task<GotoStatus> Start() => Advance(LifeCycleStage.Started);
    public Task<GotoStatus> Pause(bool pause) => pause ? Retreat(LifeCycleStage.Started) : Advance(LifeCycleStage.Running);
    public Task<GotoStatus> Focus(bool focus) => focus ? Advance(LifeCycleStage.Focused) : Retreat(LifeCycleStage.Running);
    public Task<GotoStatus> Stop() => Retreat(LifeCycleStage.Created);
    public Task<GotoStatus> Delete() => Retreat(LifeCycleStage.Deleted);

    Task<GotoStatus> Queue(Func<LifeCycle, (bool ok, bool done)> stepFn)
    {
        var tcs = new TaskCompletionSource<GotoStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Enqueue(new GotoRequest(tcs, stepFn));
        if (Interlocked.Increment(ref _requests) == 1) Task.Run(Process);
        return tcs.Task;
    }

    void Process()
    {
        bool more;
        do
        {
            if (!_queue.TryDequeue(out GotoRequest? request))
                throw new InvalidOperationException("panic: this should never happen");
            GotoStatus status = Run(request.StepFn);
            // Counted out before the caller hears, so a caller that reads the stage on completion
            // never sees one still pending.
            more = Interlocked.Decrement(ref _requests) != 0;
            request.Tcs.SetResult(status);
        } while (more);
    }

    GotoStatus Run(Func<LifeCycle, (bool ok, bool done)> stepFn)
    {
        while (true)
        {
            bool ok, done;
            try
            {
                (ok, done) = stepFn(_lifeCycle);
            }
            catch (Exception ex)
            {
                // A throwing hook fails only its own request; the stage stays where it was and the
                // requests behind it still run.
                _log.E?.Log("fail step at " + _lifeCycle.Stage + " (" + ex.Message + ")");
                return GotoStatus.Failed;
            }
            if (!ok) return GotoStatus.Failed;
            if (done) return GotoStatus.Success;
            if (!_queue.IsEmpty) return GotoStatus.Overriden;
        }
    }

    sealed record GotoRequest(TaskCompletionSource<GotoStatus> Tcs, Func<LifeCycle, (bool ok, bool done)> StepFn);
}
