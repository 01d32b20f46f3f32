/*
 * Checks LifeCycleAsync, which runs lifecycle requests in the background and completes a task with
 * a GotoStatus for each one tested here. A RecordingDoer stands behind it, noting hook calls and,
 * where a test asks, refusing, throwing or blocking in a named hook. Two tests park a hook on
 * events so that a second request surely arrives while the first is mid-step. The awaits are
 * bounded in time, so a request that never completes shows up as a timeout instead of a hung run.
 */
namespace Qelo.Tests.Core;

// The throwing hook writes a log line, which touches the process-wide log queue.
[Collection(ProcessCollection.Name)]
public class LifeCycleAsyncTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_request_walks_to_its_stage_and_succeeds()
    {
        var doer = new RecordingDoer();
        var lifeCycle = new LifeCycleAsync(doer);

        Assert.Equal(GotoStatus.Success, await lifeCycle.Focus(true).WaitAsync(Bound));
        Assert.Equal(LifeCycleStage.Focused, lifeCycle.Stage);
        Assert.True(lifeCycle.Focused);
        Assert.Equal(GotoStatus.Success, await lifeCycle.Goto(LifeCycleStage.Started).WaitAsync(Bound));
        Assert.Equal(LifeCycleStage.Started, lifeCycle.Stage);
        Assert.Equal(GotoStatus.Success, await lifeCycle.Delete().WaitAsync(Bound));

        // Four hooks lead up and four lead down in mirrored order: Goto(Started) undoes focus and
        // running, and Delete then needs just DoStop and DoDelete.
        Assert.Equal(["DoCreate", "DoStart", "DoPause(False)", "DoFocus(True)", "DoFocus(False)", "DoPause(True)", "DoStop", "DoDelete"], doer.Calls);
    }

    [Fact]
    public async Task A_refused_step_fails_the_request()
    {
        var lifeCycle = new LifeCycleAsync(new RecordingDoer { Refuse = "DoStart" });

        Assert.Equal(GotoStatus.Failed, await lifeCycle.Focus(true).WaitAsync(Bound));
        Assert.Equal(LifeCycleStage.Created, lifeCycle.Stage);
        // The cast does not check that 7 is a defined stage. The request must still complete, with
        // Failed, rather than throw or stay pending.
        Assert.Equal(GotoStatus.Failed, await lifeCycle.Advance((LifeCycleStage)7).WaitAsync(Bound));
    }

    [Fact]
    public async Task A_newer_request_overrides_an_older_one_at_the_next_stage()
    {
        using var inCreate = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var doer = new RecordingDoer
        {
            During = hook =>
            {
                if (hook != "DoCreate") return;
                inCreate.Set();
                release.Wait(Bound);
            },
        };
        var lifeCycle = new LifeCycleAsync(doer);

        Task<GotoStatus> focus = lifeCycle.Focus(true);
        // Delete may be sent only once DoCreate is running. Sent earlier, it could override the
        // focus request before any hook ran, and the expected calls would depend on thread timing.
        Assert.True(inCreate.Wait(Bound));
        Task<GotoStatus> delete = lifeCycle.Delete();
        // While a hook is in progress the stage reads Undefined, neither the one being left nor
        // the one being entered.
        Assert.Equal(LifeCycleStage.Undefined, lifeCycle.Stage);
        release.Set();

        Assert.Equal(GotoStatus.Overriden, await focus.WaitAsync(Bound));
        Assert.Equal(GotoStatus.Success, await delete.WaitAsync(Bound));
        Assert.Equal(LifeCycleStage.Deleted, lifeCycle.Stage);
        // The step under way is finished, not cut short: DoCreate completes, the newer goal takes
        // over at Created, and DoStart is never reached.
        Assert.Equal(["DoCreate", "DoDelete"], doer.Calls);
    }

    [Fact]
    public async Task A_throwing_hook_fails_its_request_and_the_queue_goes_on()
    {
        using var scope = new LoggingScope();
        using var inCreate = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var doer = new RecordingDoer { Throw = "DoCreate" };
        doer.During = hook =>
        {
            if (hook != "DoCreate" || doer.Calls.Count > 1) return;
            inCreate.Set();
            release.Wait(Bound);
        };
        var lifeCycle = new LifeCycleAsync(doer);

        Task<GotoStatus> first = lifeCycle.Focus(true);
        Assert.True(inCreate.Wait(Bound));
        Task<GotoStatus> queuedBehind = lifeCycle.Create();
        release.Set();

        Assert.Equal(GotoStatus.Failed, await first.WaitAsync(Bound));
        // The queued Create runs as a step of its own after the first failure and meets the same
        // throwing DoCreate, which gives the second of the two log lines counted below.
        Assert.Equal(GotoStatus.Failed, await queuedBehind.WaitAsync(Bound));
        Assert.Equal(LifeCycleStage.Deleted, lifeCycle.Stage);
        Assert.Equal(2, scope.Lines.Count(l => l == "qelo LifeCycleAsync fail step at Deleted (DoCreate broke)"));

        doer.Throw = null;
        Assert.Equal(GotoStatus.Success, await lifeCycle.Focus(true).WaitAsync(Bound));
        Assert.Equal(LifeCycleStage.Focused, lifeCycle.Stage);
    }

    [Fact]
    public async Task The_stage_is_settled_when_the_request_completes()
    {
        // The caller's continuation runs on another thread the moment the request completes, so
        // a count left to settle afterwards shows up within a few thousand rounds.
        var lifeCycle = new LifeCycleAsync(null);
        var seen = new List<LifeCycleStage>();
        for (int round = 0; round < 3000; round++)
        {
            await lifeCycle.Create().WaitAsync(Bound);
            seen.Add(lifeCycle.Stage);
            await lifeCycle.Delete().WaitAsync(Bound);
            seen.Add(lifeCycle.Stage);
        }

        // Undefined is what Stage shows in mid-step, so seeing it after an awaited request would
        // mean the task completed before the stage was stored.
        Assert.DoesNotContain(LifeCycleStage.Undefined, seen);
    }
}
