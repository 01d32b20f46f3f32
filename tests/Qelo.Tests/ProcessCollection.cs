namespace Qelo.Tests;

/// <summary>
/// Tests that touch process-wide state (AppState, the logger queue, Shared instances, pools)
/// join this collection, which never runs in parallel with anything else.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessCollection
{
    public const string Name = "Process";
}
