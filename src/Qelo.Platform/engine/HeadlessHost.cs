using System.Numerics;
using Qelo.Platform.Render;

namespace Qelo.Platform.Engine;

/// <summary>
/// The engine loop without a window: draw calls are recorded, "open this address" becomes a log
/// line. In real time it keeps pace with the wall clock (audio plays in real time); otherwise its
/// clock moves one fixed step per pass, so tests and runs are fast and the same every time.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    readonly SteppedClock? _stepped;
    readonly RecordingCanvas _canvas;

    public HeadlessHost(HostOptions options, bool realTime = true)
        : this(options, realTime ? null : new SteppedClock())
    {
    }

    HeadlessHost(HostOptions options, SteppedClock? stepped) : base(options, stepped ?? TimeProvider.System)
    {
        _stepped = stepped;
        _canvas = new RecordingCanvas(options.WindowWidth, options.WindowHeight);
    }

    public override bool RealTime => _stepped == null;

    /// <summary>What the components drew, frame by frame.</summary>
    public RecordingCanvas Recorder => _canvas;

    protected override Canvas Canvas => _canvas;

    /// <summary>
    /// Moves the clock by <paramref name="steps"/> fixed steps, one pass of the loop each, with the
    /// frame calls the target frame rate makes due. Stops early when the application quits.
    /// </summary>
    public void Step(int steps = 1)
    {
        if (_stepped == null) throw new InvalidOperationException("Step needs a host made with realTime: false.");
        CheckMainThread();
        for (int i = 0; i < steps && !HasFinished; i++)
        {
            _stepped.Advance(EngineTime.FixedDeltaTime);
            Tick();
        }
    }

    /// <summary>Tells every component the application was paused or resumed, as a phone would.</summary>
    public void Pause(bool paused)
    {
        CheckMainThread();
        ChangePause(paused);
    }

    /// <summary>Turns the wearer's head to these angles in degrees (yaw to the right, pitch up), as the pointer would.</summary>
    public void TurnHead(float yaw, float pitch)
    {
        CheckMainThread();
        EngineInput.TurnHead(new Vector2(yaw, pitch));
    }

    public void Focus(bool focused)
    {
        CheckMainThread();
        ChangeFocus(focused);
    }

    protected override void WaitForNextPass()
    {
        if (_stepped != null) _stepped.Advance(EngineTime.FixedDeltaTime);
        else base.WaitForNextPass();
    }

    protected internal override void OpenUrl(string url) => DeviceLog.Write("engine open url (" + UrlText.ForLog(url) + ")");
}
