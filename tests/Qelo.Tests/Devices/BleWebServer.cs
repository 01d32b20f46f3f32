using System.Collections.Concurrent;

namespace Qelo.Tests.Devices;

/// <summary>
/// A web server with the real one's two queues: main-thread actions run one per step when the
/// test says, and tracked tasks start at once and are kept.
/// </summary>
sealed class BleWebServer : IWebServer
{
    readonly ConcurrentQueue<Action> _main = new();
    public readonly ConcurrentQueue<(string Key, Task Task)> Tasks = new();
    public readonly ConcurrentQueue<(string Type, string Data)> Events = new();

    /// <summary>Runs the oldest main-thread action, if any.</summary>
    public void RunMain()
    {
        if (_main.TryDequeue(out Action? action)) action();
    }

    public void AddMain(string key, Action? action)
    {
        if (action is not null) _main.Enqueue(action);
    }

    public void AddTask(string key, Func<Task>? function)
    {
        if (function is not null) Tasks.Enqueue((key, function()));
    }

    public void AddTask(string key, Task? task)
    {
        if (task is not null) Tasks.Enqueue((key, task));
    }

    public void AddTaskQuiet(string key, Task? task) => AddTask(key, task);

    public void PushRelocate(string url) => PushEvent("Relocate", url);

    public void PushEvent(string type, string data, string id = "", bool secret = false) => Events.Enqueue((type, data));
    public void PushLogin(string reason) { }
    public bool HasOpenClient => false;
    public bool HasRemoteClient => false;
    public void AddPrefix(string? prefix) { }
    public void RemPrefix(string? prefix) { }
    public void LogPrefixes() { }
}
