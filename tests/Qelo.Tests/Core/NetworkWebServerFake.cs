namespace Qelo.Tests.Core;

/// <summary>Records the prefix calls made on the web server, in order.</summary>
sealed class NetworkWebServerFake : IWebServer
{
    readonly List<string> _calls = [];

    /// <summary>The listener prefixes, starting with the loopback one the server always has.</summary>
    public SortedSet<string> Prefixes { get; } = new(StringComparer.Ordinal) { "http://127.0.0.1:55007/" };

    public IReadOnlyList<string> Calls => _calls;

    public void AddPrefix(string? prefix)
    {
        _calls.Add("AddPrefix " + prefix);
        if (!string.IsNullOrEmpty(prefix)) Prefixes.Add(prefix);
    }

    public void RemPrefix(string? prefix)
    {
        _calls.Add("RemPrefix " + prefix);
        if (!string.IsNullOrEmpty(prefix)) Prefixes.Remove(prefix);
    }

    public void LogPrefixes() => _calls.Add("LogPrefixes");

    // The rest of the web server's surface; the address state calls none of it.
    public void PushEvent(string type, string data, string id = "", bool secret = false) { }
    public void PushLogin(string reason) { }
    public void AddMain(string key, Action? action) { }
    public void AddTask(string key, Func<Task>? function) { }
    public void AddTask(string key, Task? task) { }
    public void AddTaskQuiet(string key, Task? task) { }
    public void PushRelocate(string url) { }
    public bool HasOpenClient => false;
    public bool HasRemoteClient => false;
}
