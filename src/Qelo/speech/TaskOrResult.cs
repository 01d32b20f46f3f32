namespace Qelo;

/// <summary>A result that is ready, or one still being made (a translation); exactly one is set.</summary>
public readonly record struct TaskOrResult
{
    public Task<TranscriptResult?>? Task { get; }
    public TranscriptResult? Result { get; }

    public TaskOrResult(Task<TranscriptResult?> task)
    {
        Task = task ?? throw new ArgumentNullException(nameof(task));
    }

    public TaskOrResult(TranscriptResult result)
    {
        Result = result ?? throw new ArgumentNullException(nameof(result));
    }

    public bool IsTask => Task != null;
    public bool IsResult => !IsTask;
}
