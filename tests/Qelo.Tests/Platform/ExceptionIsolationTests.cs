/*
 * Checks that an exception thrown by a component callback or an event handler is reported and does
 * not stop the others. ThrowingComponent fails in Awake and Update, while Recorder keeps a static
 * log of the calls that got through. The constructor clears that log and listens on two channels:
 * Application.LogMessageReceived fills _messages and DeviceLog.LineWritten fills _deviceLines. The
 * tests then compare what was reported with what still ran.
 */
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

internal sealed class ThrowingComponent : Component
{
    protected override void Awake() => throw new InvalidOperationException("awake went wrong");
    protected override void Update() => throw new InvalidOperationException("update went wrong");
}

[Collection(ProcessCollection.Name)]
public sealed class ExceptionIsolationTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists when the handlers are
    /// added.
    /// </summary>
    readonly TestHost _test = new();
    readonly List<(string Condition, string Stack, LogType Type)> _messages = [];
    readonly List<string> _deviceLines = [];

    public ExceptionIsolationTests()
    {
        Recorder.Reset();
        Application.LogMessageReceived += (c, s, t) => _messages.Add((c, s, t));
        DeviceLog.LineWritten += OnLine;
    }

    /// <summary>
    /// A named method, not a lambda, so that Dispose can take the same handler off the static
    /// event.
    /// </summary>
    void OnLine(string line) => _deviceLines.Add(line);

    public void Dispose()
    {
        DeviceLog.LineWritten -= OnLine;
        _test.Dispose();
    }

    [Fact]
    public void AThrowingCallbackIsReportedAndTheOthersStillRun()
    {
        // The throwing component is added before the recorder on the same object, so its failure
        // comes first in line.
        var o = new GameObject("A");
        o.AddComponent<ThrowingComponent>();
        o.AddComponent<Recorder>();
        new GameObject("B").AddComponent<Recorder>();
        Recorder.Steps = true;

        _test.Host.Step(2);

        Assert.Contains("A.Update1", Recorder.Log);
        Assert.Contains("B.Update2", Recorder.Log);
        Assert.Equal(3, _messages.Count);   // the awake call and two frames
        Assert.All(_messages, m => Assert.Equal(LogType.Exception, m.Type));
        Assert.Equal("InvalidOperationException: awake went wrong", _messages[0].Condition);
        Assert.Equal("InvalidOperationException: update went wrong", _messages[1].Condition);
        Assert.Contains(nameof(ThrowingComponent), _messages[1].Stack);
        Assert.Contains(_deviceLines, l => l.StartsWith("engine fail Update ThrowingComponent (A): ", StringComparison.Ordinal));
    }

    [Fact]
    public void AComponentWhoseAwakeThrowsStaysAttachedAndEnabled()
    {
        var o = new GameObject("A");
        ThrowingComponent c = o.AddComponent<ThrowingComponent>();
        Assert.Same(c, o.GetComponent<ThrowingComponent>());
        Assert.True(c.IsAlive);
    }

    [Fact]
    public void AThrowingEventHandlerDoesNotStopTheOtherHandlers()
    {
        int seen = 0;
        // Added first on purpose: a plain multicast call would stop here and leave seen at 0.
        SceneManager.SceneLoaded += (_, _) => throw new InvalidOperationException("handler went wrong");
        SceneManager.SceneLoaded += (_, _) => seen++;

        _test.StartScene("S", _ => { });

        Assert.Equal(1, seen);
        Assert.Single(_messages);
    }

    [Fact]
    public void AThrowingLogMessageHandlerIsWrittenToTheDeviceLogNotRaisedAgain()
    {
        // The constructor's handler was added earlier and still gets the Awake message. A count of
        // one shows that the listener's own exception was not sent through the event again.
        Application.LogMessageReceived += (_, _, _) => throw new InvalidOperationException("listener went wrong");
        new GameObject("A").AddComponent<ThrowingComponent>();

        Assert.Single(_messages);
        Assert.Contains(_deviceLines, l => l.Contains("listener went wrong"));
    }
}
