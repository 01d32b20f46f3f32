/*
 * Checks the synchronous LifeCycle, which moves between ordered stages by calling one hook of its
 * doer per step. Each test starts from a new object at Deleted, asks for a stage and compares the
 * returned bool, the Stage and the hook calls kept by RecordingDoer. A refused hook ends the walk
 * with false, a throwing one lets its exception out, and both leave the last stage reached in
 * place.
 */
namespace Qelo.Tests.Core;

public class LifeCycleTests
{
    /// <summary>
    /// Up and Down mirror each other: the hook at index i of Up is undone by the one at index 3 - i
    /// of Down. The tests build their expected calls by slicing these arrays, so the order of the
    /// entries matters.
    /// </summary>
    static readonly string[] Up = ["DoCreate", "DoStart", "DoPause(False)", "DoFocus(True)"];
    static readonly string[] Down = ["DoFocus(False)", "DoPause(True)", "DoStop", "DoDelete"];

    [Fact]
    public void Without_a_doer_one_call_reaches_either_end()
    {
        var lifeCycle = new LifeCycle(null);

        Assert.True(lifeCycle.Focus(true));
        Assert.Equal(LifeCycleStage.Focused, lifeCycle.Stage);
        Assert.True(lifeCycle.Delete());
        Assert.Equal(LifeCycleStage.Deleted, lifeCycle.Stage);
    }

    [Fact]
    public void A_distant_stage_calls_every_hook_between_once_in_order()
    {
        var doer = new RecordingDoer();
        var lifeCycle = new LifeCycle(doer);

        Assert.True(lifeCycle.Focus(true));
        // The second request finds the stage already reached and returns true without a hook call,
        // so the expected list holds each hook once.
        Assert.True(lifeCycle.Focus(true));
        Assert.True(lifeCycle.Delete());

        Assert.Equal(Up.Concat(Down), doer.Calls);
    }

    [Theory]
    [InlineData(LifeCycleStage.Deleted, 0)]
    [InlineData(LifeCycleStage.Created, 1)]
    [InlineData(LifeCycleStage.Started, 2)]
    [InlineData(LifeCycleStage.Running, 3)]
    [InlineData(LifeCycleStage.Focused, 4)]
    public void Goto_walks_up_and_back_down(LifeCycleStage stage, int hooks)
    {
        var doer = new RecordingDoer();
        var lifeCycle = new LifeCycle(doer);

        Assert.True(lifeCycle.Goto(stage));
        Assert.Equal(stage, lifeCycle.Stage);
        Assert.True(lifeCycle.Goto(LifeCycleStage.Deleted));

        // For Started, hooks is 2: Take(2) gives DoCreate and DoStart, and Skip(2) gives DoStop
        // and DoDelete. For Deleted, hooks is 0 and both slices are empty.
        Assert.Equal(Up.Take(hooks).Concat(Down.Skip(4 - hooks)), doer.Calls);
    }

    [Fact]
    public void A_refused_start_stops_the_walk_at_created()
    {
        var doer = new RecordingDoer { Refuse = "DoStart" };
        var lifeCycle = new LifeCycle(doer);

        Assert.False(lifeCycle.Focus(true));

        Assert.Equal(LifeCycleStage.Created, lifeCycle.Stage);
        // The refused hook is recorded too, since it has to be called before it can refuse.
        Assert.Equal(["DoCreate", "DoStart"], doer.Calls);
        Assert.True(lifeCycle.Created);
        Assert.False(lifeCycle.Started);
    }

    [Fact]
    public void Pause_from_focused_unfocuses_first()
    {
        var doer = new RecordingDoer();
        var lifeCycle = new LifeCycle(doer);
        lifeCycle.Focus(true);

        Assert.True(lifeCycle.Pause(true));

        Assert.Equal(Up.Concat(["DoFocus(False)", "DoPause(True)"]), doer.Calls);
        // Pausing undoes the step from Started to Running, so the walk ends at Started, not at a
        // paused stage of its own.
        Assert.Equal(LifeCycleStage.Started, lifeCycle.Stage);
        Assert.True(lifeCycle.Started);
        Assert.False(lifeCycle.Running);
    }

    [Fact]
    public void A_refused_unfocus_keeps_the_stage_and_calls_nothing_further()
    {
        var doer = new RecordingDoer { Refuse = "DoFocus(False)" };
        var lifeCycle = new LifeCycle(doer);
        lifeCycle.Focus(true);

        Assert.False(lifeCycle.Stop());

        Assert.Equal(LifeCycleStage.Focused, lifeCycle.Stage);
        // Stop from Focused would need DoFocus(False), DoPause(True) and DoStop. The first is
        // refused, so the later two must not run on an object that is still focused.
        Assert.Equal(Up.Append("DoFocus(False)"), doer.Calls);
    }

    [Fact]
    public void Undefined_is_no_goal_and_the_current_stage_needs_no_call()
    {
        var doer = new RecordingDoer();
        var lifeCycle = new LifeCycle(doer);

        Assert.False(lifeCycle.Advance(LifeCycleStage.Undefined));
        Assert.False(lifeCycle.Retreat(LifeCycleStage.Undefined));
        Assert.True(lifeCycle.Goto(LifeCycleStage.Deleted));
        Assert.True(lifeCycle.Advance(LifeCycleStage.Deleted));
        // Retreat only has to end at or below its goal. Deleted already lies below Focused, so
        // this succeeds without moving, and it must not climb.
        Assert.True(lifeCycle.Retreat(LifeCycleStage.Focused));

        Assert.Empty(doer.Calls);
    }

    [Fact]
    public void A_throwing_hook_passes_through_and_leaves_the_stage()
    {
        var doer = new RecordingDoer { Throw = "DoPause(False)" };
        var lifeCycle = new LifeCycle(doer);

        var ex = Assert.Throws<InvalidOperationException>(() => lifeCycle.Focus(true));

        Assert.Equal("DoPause(False) broke", ex.Message);
        // DoPause(False) is the step from Started to Running. The two steps before it stay done,
        // and nothing is rolled back.
        Assert.Equal(LifeCycleStage.Started, lifeCycle.Stage);
    }

    [Fact]
    public void One_step_extensions_move_by_one_stage()
    {
        var lifeCycle = new LifeCycle(null);

        // The goal sets just the direction here: Focused is four steps away, yet the stage moves
        // from Deleted to Created. Once the goal is reached, as in the last two calls, the answer
        // is true with no move.
        Assert.True(lifeCycle.AdvanceOneStep(LifeCycleStage.Focused));
        Assert.Equal(LifeCycleStage.Created, lifeCycle.Stage);
        Assert.True(lifeCycle.GotoOneStep(LifeCycleStage.Focused));
        Assert.Equal(LifeCycleStage.Started, lifeCycle.Stage);
        Assert.True(lifeCycle.GotoOneStep(LifeCycleStage.Deleted));
        Assert.Equal(LifeCycleStage.Created, lifeCycle.Stage);
        Assert.True(lifeCycle.RetreatOneStep(LifeCycleStage.Deleted));
        Assert.Equal(LifeCycleStage.Deleted, lifeCycle.Stage);
        Assert.True(lifeCycle.RetreatOneStep(LifeCycleStage.Deleted));
        Assert.True(lifeCycle.GotoOneStep(LifeCycleStage.Deleted));
        Assert.Equal(LifeCycleStage.Deleted, lifeCycle.Stage);
    }
}
