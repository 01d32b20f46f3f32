namespace Qelo;

/// <summary>Single steps toward a stage, for callers that want to stop between stages.</summary>
public static class LifeCycleExtensions
{
    public static bool AdvanceOneStep(this LifeCycle lifeCycle, LifeCycleStage stage) =>
        lifeCycle.Stage < stage ? lifeCycle.Advance(lifeCycle.Stage + 1) : true;

    public static bool RetreatOneStep(this LifeCycle lifeCycle, LifeCycleStage stage) =>
        stage < lifeCycle.Stage ? lifeCycle.Retreat(lifeCycle.Stage - 1) : true;

    public static bool GotoOneStep(this LifeCycle lifeCycle, LifeCycleStage stage)
    {
        if (stage == lifeCycle.Stage) return true;
        return lifeCycle.Goto(stage > lifeCycle.Stage ? lifeCycle.Stage + 1 : lifeCycle.Stage - 1);
    }
}
