namespace Qelo;

/// <summary>How a <see cref="QeloTask"/> wraps its function: logging, failure absorption and repeats.</summary>
public sealed class TaskOptions
{
    public TaskOptions()
    {
    }

    public TaskOptions(TaskOptions other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        Logger = other.Logger;
        NoLogger = other.NoLogger;
        TryCatch = other.TryCatch;
        Retry = other.Retry;
        RetryDelay = other.RetryDelay;
        RetryLimit = other.RetryLimit;
    }

    /// <summary>Used in log lines and the logger tag; empty means the function's own name.</summary>
    public string Name { get; set; } = "";

    /// <summary>The layers' logger; null means one is made for the task.</summary>
    public Logger? Logger { get; set; }

    public bool NoLogger { get; set; }

    /// <summary>Turn every failure of the function into one warning line.</summary>
    public bool TryCatch { get; set; } = true;

    /// <summary>Run the function again after each run, up to <see cref="RetryLimit"/> runs.</summary>
    public bool Retry { get; set; }

    /// <summary>Pause in milliseconds before each repeated run.</summary>
    public int RetryDelay { get; set; }

    public int RetryLimit { get; set; } = 1024;
}
