namespace Qelo;

/// <summary>The local web server as the rest of the application calls it.</summary>
public interface IWebServer
{
    /// <summary>Queues one server-sent event for every open event stream; delivered on the server's next step.</summary>
    void PushEvent(string type, string data, string id = "", bool secret = false);

    /// <summary>Pushes the sign-in state as the event "Auth".</summary>
    void PushLogin(string reason);

    /// <summary>Queues an action for the main thread; one runs per fixed step, oldest first. A null action is ignored.</summary>
    void AddMain(string key, Action? action);

    /// <summary>Runs the function now and tracks the task it returns under the key; a null function is ignored.</summary>
    void AddTask(string key, Func<Task>? function);

    /// <summary>Tracks an already running task under the key; a null task is ignored.</summary>
    void AddTask(string key, Task? task);

    /// <summary>The same without a log line, for tasks started every few steps.</summary>
    void AddTaskQuiet(string key, Task? task);

    /// <summary>Tells the open pages to move to the address (the event "Relocate").</summary>
    void PushRelocate(string url);

    /// <summary>At least one event stream is open.</summary>
    bool HasOpenClient { get; }

    /// <summary>At least one open event stream comes from another device.</summary>
    bool HasRemoteClient { get; }

    void AddPrefix(string? prefix);

    void RemPrefix(string? prefix);

    void LogPrefixes();
}
