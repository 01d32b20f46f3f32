using System.Collections.Concurrent;
using System.Text.Json;

namespace Qelo.Tests.App;

/// <summary>A web server that records the events pushed to it and the keys of the tasks it is given, running given functions at once as the real one does.</summary>
sealed class RecordingWebServer : IWebServer
{
    public readonly List<(string Type, string Data, bool Secret)> Events = [];

    /// <summary>The pushed "Setting" events as (name, value) pairs, in push order.</summary>
    public List<(string Name, string Value)> Settings =>
        Events.Where(e => e.Type == "Setting")
            .Select(e => JsonSerializer.Deserialize<Dictionary<string, string>>(e.Data)!.Single())
            .Select(p => (p.Key, p.Value))
            .ToList();

    /// <summary>Makes every push fail, as a broken server would.</summary>
    public bool RefusePushes { get; init; }

    public void PushEvent(string type, string data, string id = "", bool secret = false)
    {
        if (RefusePushes) throw new InvalidOperationException("push refused");
        Events.Add((type, data, secret));
    }

    public void PushLogin(string reason) { }
    public void AddMain(Action? action) { }
    public readonly ConcurrentQueue<string> TaskKeys = new();

    public void AddTask(string key, Func<Task>? function)
    {
        if (function is null) return;
        TaskKeys.Enqueue(key);
        _ = function();
    }

    public void AddTask(string key, Task? task)
    {
        if (task is not null) TaskKeys.Enqueue(key);
    }

    public bool HasOpenClient => false;
    public bool HasRemoteClient => false;
    public void AddPrefix(string? prefix) { }
    public void RemPrefix(string? prefix) { }
    public void LogPrefixes() { }
}
