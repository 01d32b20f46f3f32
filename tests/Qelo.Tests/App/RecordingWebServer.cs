using System.Collections.Concurrent;
using System.Text.Json;

namespace Qelo.Tests.App;

/// <summary>
/// A web server that records the events pushed to it and the keys of the tasks it is given,
/// running given functions at once as the real one does and keeping their tasks; main-thread
/// actions wait until the test runs them, as they would for the real server's step.
/// </summary>
sealed class RecordingWebServer : IWebServer
{
    public readonly List<(string Type, string Data, bool Secret)> Events = [];
    public readonly ConcurrentQueue<string> TaskKeys = new();
    readonly ConcurrentQueue<string> _logins = new();
    readonly ConcurrentQueue<Task> _tasks = new();
    readonly ConcurrentQueue<Action> _main = new();

    /// <summary>The pushed "Setting" events as (name, value) pairs, in push order.</summary>
    public List<(string Name, string Value)> Settings =>
        Events.Where(e => e.Type == "Setting")
            .Select(e => JsonSerializer.Deserialize<Dictionary<string, string>>(e.Data)!.Single())
            .Select(p => (p.Key, p.Value))
            .ToList();

    /// <summary>Makes every push fail, as a broken server would.</summary>
    public bool RefusePushes { get; init; }

    /// <summary>The reasons of the sign-in state pushes, in order.</summary>
    public IReadOnlyList<string> Logins => _logins.ToArray();

    public void PushEvent(string type, string data, string id = "", bool secret = false)
    {
        if (RefusePushes) throw new InvalidOperationException("push refused");
        lock (Events) Events.Add((type, data, secret));
    }

    public void PushLogin(string reason) => _logins.Enqueue(reason);

    public void AddMain(string key, Action? action)
    {
        if (action is not null) _main.Enqueue(action);
    }

    public void AddTask(string key, Func<Task>? function)
    {
        if (function is null) return;
        TaskKeys.Enqueue(key);
        _tasks.Enqueue(function());
    }

    public void AddTask(string key, Task? task)
    {
        if (task is null) return;
        TaskKeys.Enqueue(key);
        _tasks.Enqueue(task);
    }

    public void AddTaskQuiet(string key, Task? task) => AddTask(key, task);

    public void PushRelocate(string url) => PushEvent("Relocate", JsonSerializer.Serialize(new { Url = url }));

    /// <summary>Waits for every task started so far, and those they started; the first failure is thrown.</summary>
    public async Task DrainTasksAsync()
    {
        int seen = 0;
        while (seen < _tasks.Count)
        {
            Task[] batch = _tasks.Skip(seen).ToArray();
            seen += batch.Length;
            await Task.WhenAll(batch).WaitAsync(TimeSpan.FromSeconds(20));
        }
    }

    /// <summary>Runs the queued main-thread actions, oldest first.</summary>
    public void RunMain()
    {
        while (_main.TryDequeue(out Action? action)) action();
    }

    public bool HasOpenClient => false;
    public bool HasRemoteClient => false;
    public void AddPrefix(string? prefix) { }
    public void RemPrefix(string? prefix) { }
    public void LogPrefixes() { }
}
