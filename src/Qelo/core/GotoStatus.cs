namespace Qelo;

public enum GotoStatus
{
    Success = 0,
    Failed = 1,
    /// <summary>A newer request arrived; this one stopped at the stage it had reached.</summary>
    Overriden = 2,
}
