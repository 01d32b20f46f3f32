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

/// <summary>
/// The trait of slow tests that share no process-wide state (the program's own runs, the
/// recogniser, the layer check): the test script runs them in a test process of their own,
/// beside the rest, so the collection that runs one test at a time does not wait for them.
/// </summary>
public static class OwnProcess
{
    public const string Trait = "Process";
    public const string Value = "own";
}
