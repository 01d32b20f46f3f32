namespace Qelo;

/// <summary>
/// The hooks of a component driven by a <see cref="LifeCycle"/>. Each answers whether its step may
/// happen; a doer overrides only the steps it cares about.
/// </summary>
public interface Doer
{
    bool DoCreate() => true;
    bool DoStart() => true;
    /// <summary>false: about to run; true: about to pause.</summary>
    bool DoPause(bool pause) => true;
    bool DoFocus(bool focus) => true;
    bool DoStop() => true;
    bool DoDelete() => true;
}
