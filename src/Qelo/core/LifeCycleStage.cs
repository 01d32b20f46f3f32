namespace Qelo;

public enum LifeCycleStage
{
    /// <summary>Not a stage of a life cycle; a queued life cycle reports it while requests are pending.</summary>
    Undefined = -1,
    Deleted = 0,
    Created = 1,
    /// <summary>Started and paused.</summary>
    Started = 2,
    /// <summary>Running, not focused.</summary>
    Running = 3,
    Focused = 4,
}
