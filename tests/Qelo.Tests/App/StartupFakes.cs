/*
 * Replaces the web server, sign-in manager, caption display and screen that the application talks
 * to, so start-up tests need none of the real ones. A test puts a fake into the application's
 * state, steps the host and then reads what the fake collected. The sign-in and screen fakes stamp
 * each noted call with the engine's fixed step count, so a test can check when a call came and not
 * just that it came.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;

namespace Qelo.Tests.App;

/// <summary>A web server whose clients a test sets; records pushed events and tracked tasks.</summary>
sealed class StartupWebServer : IWebServer
{
    public readonly List<(string Type, string Data)> Events = [];
    public readonly List<string> Tasks = [];
    public int PushLogins;

    public bool HasOpenClient { get; set; }
    public bool HasRemoteClient { get; set; }

    /// <summary>
    /// Drops the id and the secret flag, so a test compares an event as a plain pair such as
    /// ("HaveArMode", "True").
    /// </summary>
    public void PushEvent(string type, string data, string id = "", bool secret = false) => Events.Add((type, data));
    public void PushLogin(string reason) => PushLogins++;
    public void AddMain(string key, Action? action) { }
    /// <summary>
    /// Notes the key without starting the function, so the handed-over work has no effect on the
    /// test.
    /// </summary>
    public void AddTask(string key, Func<Task>? function) => Tasks.Add(key);
    public void AddTask(string key, Task? task) => Tasks.Add(key);
    public void AddTaskQuiet(string key, Task? task) => Tasks.Add(key);
    public void PushRelocate(string url) { }
    public void AddPrefix(string? prefix) { }
    public void RemPrefix(string? prefix) { }
    public void LogPrefixes() { }
}

/// <summary>A sign-in manager that notes the fixed step of every refresh request.</summary>
sealed class StartupAuthManager : IAuthManager
{
    public readonly List<long> RefreshSteps = [];

    public void Refresh() => RefreshSteps.Add(EngineTime.FixedStepCount);
    public Task DoRefresh() => Task.CompletedTask;
    public void Login() { }
    public void Cancel() { }
    public bool ExchangeCode(string? code, string? state) => false;
    public void ExchangeUrl(string link) { }
    public void LogoutFinish() { }
    public void Logout() { }
    public void LogoutOther() { }
}

/// <summary>
/// A caption display whose queue is filled by the code under test and drained by nothing here, so
/// repeated posts stay countable.
/// </summary>
sealed class StartupCaptionHud : ICaptionHud
{
    public ConcurrentQueue<TranscriptResult> PendingUpdates { get; } = new();
    public Vector4 GetSpeakerColor(string speakerId) => Vector4.One;
}

/// <summary>The screen as the screen-wake holds drive it.</summary>
sealed class StartupScreen : IScreenKeepAwake
{
    public readonly List<(long Step, bool Awake)> Requests = [];

    public void KeepAwake(bool awake) => Requests.Add((EngineTime.FixedStepCount, awake));
}
