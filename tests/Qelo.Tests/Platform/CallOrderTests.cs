/*
 * Pins down when the engine calls components: Awake and OnEnable, then Start, fixed steps and
 * frame updates, and OnDisable and OnDestroy at the end. Recorder components write each call into
 * the shared static Recorder.Log, and a test compares that log with the exact expected sequence
 * after stepping the host by hand. Step calls are recorded once Recorder.Steps is set, so tests
 * turn it on when the setup is done. Object lookup, application callbacks and the thread rule are
 * checked here too.
 */
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

[Collection(ProcessCollection.Name)]
public sealed class CallOrderTests : IDisposable
{
    readonly TestHost _test = new();

    /// <summary>
    /// The log and the Steps switch are static and would carry over from the test before.
    /// </summary>
    public CallOrderTests() => Recorder.Reset();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void AddComponentRunsAwakeAndEnableAtOnceAndStartBeforeTheFirstStep()
    {
        var o = new GameObject("A");
        o.AddComponent<Recorder>();
        Assert.Equal(["A.Awake", "A.OnEnable"], Recorder.Log);

        // Start is still missing from the log above; it comes with the next step, ahead of the
        // first fixed step.
        Recorder.Steps = true;
        _test.Host.Step();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Fixed1", "A.Update1"], Recorder.Log);
    }

    [Fact]
    public void KeptObjectsComeFirstThenSceneObjectsInCreationOrderAndComponentsInOrderAdded()
    {
        var scene1 = new GameObject("S1");
        scene1.AddComponent<Recorder>();
        scene1.AddComponent<SecondRecorder>();
        var kept = new GameObject("K");
        kept.AddComponent<Recorder>();
        // K is created between S1 and S2, so its place at the front of the log can only come from
        // this call.
        GameObject.DontDestroyOnLoad(kept);
        var scene2 = new GameObject("S2");
        scene2.AddComponent<Recorder>();
        Recorder.Log.Clear();
        Recorder.Steps = true;

        _test.Host.Step();

        // Each phase runs through all objects before the next phase begins: every Start, then
        // every fixed step, then every update.
        Assert.Equal(
            ["K.Start", "S1.Start", "S1#2.Start", "S2.Start",
             "K.Fixed1", "S1.Fixed1", "S1#2.Fixed1", "S2.Fixed1",
             "K.Update1", "S1.Update1", "S1#2.Update1", "S2.Update1"],
            Recorder.Log);
    }

    [Fact]
    public void FixedStepsThatAreDueRunBeforeTheFrameCalls()
    {
        Application.TargetFrameRate = 10;   // a frame every 5 steps
        new GameObject("A").AddComponent<Recorder>();
        Recorder.Log.Clear();
        Recorder.Steps = true;

        // The first frame falls on step 1 and the second on step 6, so fixed steps 2 to 6 all run
        // before Update2.
        _test.Host.Step(6);

        Assert.Equal(
            ["A.Start", "A.Fixed1", "A.Update1", "A.Fixed2", "A.Fixed3", "A.Fixed4", "A.Fixed5", "A.Fixed6", "A.Update2"],
            Recorder.Log);
    }

    [Fact]
    public void InactiveObjectsWaitForAwakeAndGetNoCalls()
    {
        var parent = new GameObject("P");
        // The parent is inactive before the child gets its component, so AddComponent must hold
        // back even Awake.
        parent.SetActive(false);
        var child = new GameObject("C");
        child.SetParent(parent);
        child.AddComponent<Recorder>();
        Recorder.Steps = true;
        _test.Host.Step(2);
        Assert.Empty(Recorder.Log);

        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], Recorder.Log);
        _test.Host.Step();
        // The numbers follow the host's steps and not the calls the component received: two steps
        // passed while it was inactive, so its first ones are Fixed3 and Update3.
        Assert.Equal(["C.Awake", "C.OnEnable", "C.Start", "C.Fixed3", "C.Update3"], Recorder.Log);

        Recorder.Log.Clear();
        parent.SetActive(false);
        _test.Host.Step();
        Assert.Equal(["C.OnDisable"], Recorder.Log);
        Assert.False(child.ActiveInHierarchy);
        // Switching off the parent changes ActiveInHierarchy of the child but leaves the child's
        // own flag as it was.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void DisabledComponentIsSkippedAndEnablingAgainDoesNotRepeatStart()
    {
        var o = new GameObject("A");
        Recorder r = o.AddComponent<Recorder>();
        Recorder.Steps = true;
        _test.Host.Step();
        r.Enabled = false;
        _test.Host.Step();
        r.Enabled = true;
        _test.Host.Step();

        // Nothing is logged for step 2, when the component was disabled, and OnEnable is followed
        // by Fixed3 without another Start.
        Assert.Equal(
            ["A.Awake", "A.OnEnable", "A.Start", "A.Fixed1", "A.Update1", "A.OnDisable", "A.OnEnable", "A.Fixed3", "A.Update3"],
            Recorder.Log);
    }

    [Fact]
    public void DestroyEndsLivenessAtOnceAndRunsDisableAndDestroyAtTheEndOfThePhase()
    {
        var parent = new GameObject("P");
        parent.AddComponent<Recorder>();
        var child = new GameObject("C");
        child.SetParent(parent);
        Recorder childRecorder = child.AddComponent<Recorder>();
        // This step gets Start out of the way, so that the log below holds only what Destroy
        // causes.
        _test.Host.Step();
        Recorder.Log.Clear();

        GameObject.Destroy(parent);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(childRecorder.IsAlive);
        // Liveness ends for the whole subtree inside Destroy, but the callbacks wait for the next
        // step.
        Assert.Empty(Recorder.Log);

        Recorder.Steps = true;
        _test.Host.Step();
        // Steps is on, so the absence of fixed steps and updates shows that destroyed components
        // get none. OnDisable reaches parent and child before the first OnDestroy.
        Assert.Equal(["P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy"], Recorder.Log);
        Assert.Null(GameObject.Find("P"));
    }

    [Fact]
    public void FindFollowsPathsOfActiveObjects()
    {
        var buttons = new GameObject("Buttons");
        var trigger = new GameObject("Trigger");
        trigger.SetParent(buttons);
        var home = new GameObject("Home");
        home.SetParent(buttons);

        Assert.Same(trigger, GameObject.Find("Buttons/Trigger"));
        Assert.Same(home, buttons.FindChild("Home"));
        Assert.Null(GameObject.Find("Buttons/Missing"));
        home.SetActive(false);
        Assert.Null(GameObject.Find("Buttons/Home"));
        Assert.Same(home, buttons.FindChild("Home"));   // a relative lookup sees inactive children
    }

    [Fact]
    public void GetComponentFindsByTypeOrBaseType()
    {
        var o = new GameObject("A");
        SecondRecorder second = o.AddComponent<SecondRecorder>();

        // SecondRecorder derives from Recorder, so a lookup by the base type finds it.
        Assert.Same(second, o.GetComponent<Recorder>());
        Assert.Same(second, o.GetComponent<SecondRecorder>());
        Assert.Null(o.GetComponent<ThrowingComponent>());
    }

    [Fact]
    public void ApplicationCallbacksReachEveryEnabledComponent()
    {
        new GameObject("A").AddComponent<Recorder>();
        var b = new GameObject("B");
        b.AddComponent<Recorder>().Enabled = false;
        // Adding and disabling the components has already logged calls, which would hide the two
        // under test.
        Recorder.Log.Clear();

        _test.Host.Pause(true);
        _test.Host.Focus(false);

        Assert.Equal(["A.Pause(True)", "A.Focus(False)"], Recorder.Log);
    }

    [Fact]
    public void EngineObjectsRefuseOtherThreads()
    {
        Exception? error = null;
        // The exception is caught inside the thread, since an unhandled one there would end the
        // test process. Join makes sure that error is set before it is read.
        var thread = new Thread(() => error = Record.Exception(() => new GameObject("X")));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
    }
}
