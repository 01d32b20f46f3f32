namespace Qelo.Bench;

/// <summary>A web server that serves nothing: pushes go to an optional handler, every other call does nothing.</summary>
sealed class BenchWebServer(Action<string, string>? onPush = null, bool hasOpenClient = true) : IWebServer
{
    public void PushEvent(string type, string data, string id = "", bool secret = false) => onPush?.Invoke(type, data);
    public void PushLogin(string reason) { }
    public void AddTask(string key, Func<Task>? function) { }
    public void AddTask(string key, Task? task) { }
    public void AddTaskQuiet(string key, Task? task) { }
    public void AddMain(string key, Action? action) { }
    public void PushRelocate(string url) { }
    public bool HasOpenClient => hasOpenClient;
    public bool HasRemoteClient => false;
    public void AddPrefix(string? prefix) { }
    public void RemPrefix(string? prefix) { }
    public void LogPrefixes() { }
}
