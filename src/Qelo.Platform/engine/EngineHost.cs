using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Qelo.Platform.Audio;
using Qelo.Platform.Render;

namespace Qelo.Platform.Engine;

/// <summary>
/// Runs the engine loop for one platform. One pass of the loop: queued deep links and scene loads,
/// input, the fixed steps that are due, then (when the target frame rate says so) the frame calls
/// and drawing. Every callback runs on the thread that made the host. One host at a time.
/// </summary>
public abstract class EngineHost : IDisposable
{
    /// <summary>How long the host waits for each quit hook before it gives up on it.</summary>
    public static readonly TimeSpan QuitHookTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Real seconds after which an unchanged frame is drawn again, in case the window lost its pixels.</summary>
    public const double RedrawUnchangedAfter = 10;

    static EngineHost? _current;

    readonly TimeProvider _clock;
    long _startStamp;
    readonly int _mainThreadId;
    readonly FrameTimer _timer = new();
    readonly InputSchedule _presses;
    readonly ConcurrentQueue<string> _deepLinks = new();
    readonly List<Func<Task>> _quitHooks = [];
    readonly ManualResetEventSlim _wake = new(false);
    volatile bool _quitRequested;
    bool _finished;
    double _lastDraw = double.NegativeInfinity;
    bool _disposed;
    bool? _screenshotSaved;
    readonly DataFolderLock _dataLock;

    protected EngineHost(HostOptions options, TimeProvider clock)
    {
        if (_current != null) throw new InvalidOperationException("Another engine host is running; dispose it first.");
        Options = options;
        _clock = clock;
        _startStamp = clock.GetTimestamp();
        _mainThreadId = Environment.CurrentManagedThreadId;
        Paths = options.Paths ?? EnginePaths.Resolve(options.FolderName);
        try
        {
            Paths.CreateFolders();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostStartException("fail create folder: " + e.Message, e);
        }
        _dataLock = DataFolderLock.Take(Paths.PersistentData);
        Platform = PlatformInfo.Detect(options.DeviceModel, options.Salt);
        Preferences = new Preferences(Path.Combine(Paths.PersistentData, Preferences.FileName));
        ResetEngineState();
        World = new EngineWorld(this);
        _presses = new InputSchedule(options.Presses);
        if (!string.IsNullOrEmpty(options.LaunchUrl)) Application.SetLaunchUrl(options.LaunchUrl);
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        _current = this;
    }

    /// <summary>The running host, or null.</summary>
    public static EngineHost? Current => _current;

    internal static EngineHost Running => _current ?? throw new InvalidOperationException("No engine host is running.");

    public HostOptions Options { get; }

    public EnginePaths Paths { get; }

    public PlatformInfo Platform { get; }

    public Preferences Preferences { get; }

    /// <summary>0 after a clean quit; 1 when a requested screenshot could not be written.</summary>
    public int ExitCode => _screenshotSaved == false ? 1 : 0;

    public bool QuitRequested => _quitRequested;

    /// <summary>True once the loop has ended and the quit callbacks and hooks have run.</summary>
    public bool HasFinished => _finished;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    internal EngineWorld World { get; }

    /// <summary>The audio thread of this host; it ends when the host is disposed.</summary>
    internal AudioThread Audio { get; } = new();

    /// <summary>False when the loop's clock moves by steps rather than with the wall clock.</summary>
    public virtual bool RealTime => true;

    /// <summary>Raised on the main thread at the start of every fixed step, before its input and callbacks; audio that follows engine time is delivered here.</summary>
    internal event Action? FixedStepStarting;


    protected abstract Canvas Canvas { get; }

    internal Canvas ScreenCanvas => Canvas;

    /// <summary>Runs the loop until the application quits; returns the exit code.</summary>
    public int Run(string? firstScene = null)
    {
        CheckMainThread();
        if (firstScene != null && SceneManager.LoadSceneAsync(firstScene) == null)
            throw new ArgumentException("No scene named '" + firstScene + "' is registered.", nameof(firstScene));
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        while (Tick()) WaitForNextPass();
        return ExitCode;
    }

    // Ctrl-C or a kill quits as closing the window does, so the open session is ended and queued
    // writes are flushed; a second one, while that quit is under way, ends the process at once.
    void QuitOnSignal(PosixSignalContext context)
    {
        if (_quitRequested) return;
        context.Cancel = true;
        DeviceLog.Write("engine quit on " + context.Signal);
        RequestQuit();
    }

    /// <summary>Delivers a link to the running application at the next pass of the loop. Any thread.</summary>
    public void PostDeepLink(string url)
    {
        _deepLinks.Enqueue(url);
        _wake.Set();
    }

    internal void RequestQuit()
    {
        _quitRequested = true;
        _wake.Set();
    }

    internal void AddQuitHook(Func<Task> hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        CheckMainThread();
        _quitHooks.Add(hook);
    }

    internal void CheckMainThread()
    {
        if (!IsMainThread) throw new InvalidOperationException("Engine objects may be used only on the engine's main thread.");
    }

    protected internal abstract void OpenUrl(string url);

    /// <summary>Reads the platform's inputs and raises their events; called once per pass.</summary>
    protected virtual void PollInput() { }

    /// <summary>Called at the end of every pass that did not quit; <paramref name="drew"/> tells whether it drew a frame.</summary>
    protected virtual void EndPass(bool drew) { }

    /// <summary>True when the user asked the window to close.</summary>
    protected virtual bool CloseRequested => false;

    /// <summary>Writes the frame being drawn to a PNG file; called between the draw calls and the end of the frame.</summary>
    protected virtual bool SaveScreenshot(string path)
    {
        DeviceLog.Write("engine skip screenshot: this host has no window");
        return false;
    }

    /// <summary>Waits until the next fixed step or frame is due, or until woken.</summary>
    protected virtual void WaitForNextPass()
    {
        double seconds = _timer.SecondsUntilDue(Now(), Application.TargetFrameRate, EngineTime.TimeScale);
        if (seconds > 0)
        {
            // Whole milliseconds, rounded up: waking early would only spin.
            _wake.Wait(TimeSpan.FromMilliseconds(Math.Ceiling(Math.Min(seconds, 1) * 1000)));
            _wake.Reset();
        }
    }

    /// <summary>Starts real time again from now, for a platform whose set-up (opening a window) takes a while.</summary>
    protected void RestartClock() => _startStamp = _clock.GetTimestamp();

    /// <summary>The window's pixels are stale (resized, exposed): draw the next due frame.</summary>
    protected void RequestRedraw() => World.RequestRedraw();

    protected void ChangePause(bool paused) => World.Broadcast(Callback.OnApplicationPause, paused);

    protected void ChangeFocus(bool focused) => World.Broadcast(Callback.OnApplicationFocus, focused);

    /// <summary>One pass of the loop; false once the application has quit.</summary>
    internal bool Tick()
    {
        if (_finished) return false;
        double now = Now();
        EngineTime.SetRealtime(now);
        while (_deepLinks.TryDequeue(out string? url)) Application.RaiseDeepLink(url);
        SceneManager.LoadPending(World);
        PollInput();
        if (CloseRequested) _quitRequested = true;

        int steps = _timer.TakeFixedSteps(now, EngineTime.TimeScale);
        for (int i = 0; i < steps && !_quitRequested; i++) FixedStep();

        // Every due frame runs its updates; it is drawn only when something changed, since redrawing
        // an unchanged window is most of what an idle application would cost.
        bool drew = false;
        if (_timer.TakeFrame(now, Application.TargetFrameRate, out double delta))
        {
            World.RunStarts();
            EngineTime.BeginFrame(delta * EngineTime.TimeScale);
            Tweens.Advance(EngineTime.FrameDeltaTime);
            World.Run(Callback.Update);
            if (World.TakeRedraw() || now - _lastDraw >= RedrawUnchangedAfter)
            {
                Draw();
                _lastDraw = now;
                drew = true;
            }
            World.EndFrame();
        }
        // The screenshot shows the state the application quits in.
        if (_quitRequested && !drew && Options.ScreenshotPath != null) Draw();

        if (_quitRequested) Finish();
        else EndPass(drew);
        return !_finished;
    }

    void FixedStep()
    {
        World.RunStarts();
        EngineTime.BeginFixedStep();
        try
        {
            EngineErrors.Each(FixedStepStarting, h => h(), "FixedStepStarting");
            _presses.RaiseDue(EngineTime.FixedTime);
            World.Run(Callback.FixedUpdate);
            World.Calls.RunDue(EngineTime.FixedTime);
            World.FlushDestroyed();
        }
        finally
        {
            EngineTime.EndFixedStep();
        }
        if (Options.QuitAfterSeconds is { } quitAfter && EngineTime.FixedTime >= quitAfter - 1e-9) RequestQuit();
    }

    void Draw()
    {
        Canvas.BeginFrame();
        Canvas.Clear(Render.Color.Black);
        World.Run(Callback.OnDraw, Canvas);
        if (_quitRequested && Options.ScreenshotPath is { } path && _screenshotSaved == null)
            _screenshotSaved = SaveScreenshot(path);
        Canvas.EndFrame();
    }

    // Quit callbacks, then the destroy calls of every object, then the hooks that flush what is left.
    void Finish()
    {
        _finished = true;
        _quitRequested = true;
        World.Broadcast(Callback.OnApplicationQuit);
        World.DestroyAll();
        foreach (Func<Task> hook in _quitHooks)
        {
            try
            {
                if (!hook().Wait(QuitHookTimeout))
                    DeviceLog.Write("engine fail quit hook did not finish within " + QuitHookTimeout.TotalSeconds + " s");
            }
            catch (Exception e)
            {
                EngineErrors.Report(e, "quit hook");
            }
        }
    }

    double Now() => _clock.GetElapsedTime(_startStamp).TotalSeconds;

    void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        if (!Application.RaiseUnobservedTaskException(sender, e))
            DeviceLog.Write("engine fail unobserved task exception: " + e.Exception);
    }

    static void ResetEngineState()
    {
        EngineTime.Reset();
        SceneManager.Reset();
        EngineInput.Reset();
        Application.Reset();
        Tweens.Reset();
        Screen.Reset();
        Devices.Cameras.Reset();
    }

    /// <summary>Ends the application cleanly when it has not quit yet, then releases the platform.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (!_finished) Finish();
            DisposePlatform();
        }
        finally
        {
            // Nothing of the host's audio outlives it: no capture, no audio thread.
            Microphone.EndRecordings();
            Audio.Dispose();
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
            ResetEngineState();
            _current = null;
            _wake.Dispose();
            _dataLock.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Closes the window and frees what the platform holds.</summary>
    protected virtual void DisposePlatform() { }
}
