/*
 * Plays touch-pad taps, head turns and camera keys into the running application and checks what
 * the glasses' scene does. The constructor signs in, steps to the cast scene and replaces the web
 * server and pair manager with recording and stub ones. Input is raised first and takes effect
 * during the steps that follow, so each check comes after a step; scene changes need up to 25.
 * Gap, the angle between panel and head, is how the tests tell a frozen, gliding or recentred
 * panel.
 */
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Qelo.Tests.App;

namespace Qelo.Tests.Display;

/// <summary>The application as it starts, signed in, in the glasses' cast scene: what the touch pad and the head do there.</summary>
[Collection(ProcessCollection.Name)]
public sealed class GlassesSceneTests : IDisposable
{
    readonly StartupHarness _app = new();
    readonly RecordingWebServer _web = new();
    readonly StubPairManager _pairing = new();

    public GlassesSceneTests()
    {
        StartupHarness.SignIn();
        _app.Host.Step(60);
        Assert.Equal(RayneoScene.Name, SceneManager.ActiveSceneName);
        AppState.TheWebServer = _web;
        AppState.ThePairManager = _pairing;
    }

    public void Dispose() => _app.Dispose();

    // A frame is drawn every other step or so; two steps always hold one.
    void Tap(int count)
    {
        // One event carrying the count, so a double tap is not two single ones.
        EngineInput.RaiseTap(count);
        _app.Host.Step(2);
    }

    /// <summary>
    /// Looked up at each use, so it does not hold on to an object from a scene that has been left.
    /// </summary>
    RectTransform Panel => GameObject.FindObjectsOfType<ArTouchZoom>()[0].GetComponent<RectTransform>()!;

    Transform Head => ViewCamera.Main!.Transform;

    float Gap => FollowSoft.Angle(Panel.Rotation, Head.Rotation);

    IReadOnlyList<DrawCall> Frame => _app.Host.Recorder.LastFrame;

    [Fact]
    public void EachTapActsOnceSecondFreezesThePanelThirdRecentresItDoubleStopsThenQuits()
    {
        Tap(1);
        Assert.True(AppState.ActiveSession);
        Assert.Single(_web.Events, e => e.Type == "CapState" && e.Data.Contains("started", StringComparison.Ordinal));
        Assert.True(AppState.FollowHead);

        // With a session running, a single tap toggles following and leaves the session alone.
        Tap(1);
        Assert.True(AppState.ActiveSession);
        Assert.False(AppState.FollowHead);
        // Far beyond the angle that makes a following panel move, so a gap that is still 30 after
        // 100 steps shows it is frozen.
        _app.Host.TurnHead(30, 0);
        _app.Host.Step(100);
        Assert.Equal(30, Gap, 0.01f);   // frozen where it was

        Tap(1);
        Assert.True(AppState.FollowHead);
        Assert.Equal(0, Gap);           // recentred in front of the head at once
        // The request to recentre is used up, so the panel is not recentred again on later frames.
        Assert.False(AppState.ArRecenter);

        Tap(2);
        Assert.False(AppState.ActiveSession);
        Assert.False(_app.Host.QuitRequested);
        // The same gesture quits only when no session is left to stop.
        Tap(2);
        Assert.True(_app.Host.HasFinished);
    }

    [Fact]
    public void ATripleTapShowsThePairingSceneWithTheCodeAndASecondReturns()
    {
        _pairing.CurrentCode = "K7Q2XZ";
        // The scene duty, every 25 steps, loads what the tap asked for.
        Tap(3);
        Assert.Equal(PairingScene.Name, AppState.ForcedScene);
        // Any 25 consecutive steps contain one run of the duty, wherever its count stands.
        _app.Host.Step(25);
        Assert.Equal(PairingScene.Name, SceneManager.ActiveSceneName);
        Assert.True(AppState.ShowPairing);
        Assert.Contains(Frame, c => c.Text == "K7Q2XZ");

        Tap(3);
        _app.Host.Step(25);
        Assert.Equal(RayneoScene.Name, SceneManager.ActiveSceneName);
        Assert.False(AppState.ShowPairing);
        Assert.Null(AppState.ForcedScene);
        // Leaving the pairing scene must give back whatever hold it had on the screen.
        Assert.Equal(0, ScreenWakeManager.Shared.Total);
    }

    [Fact]
    public void TheHeadTurnsLessThanTenDegreesThePanelStaysMoreItGlidesBackAndThenNothingIsDrawn()
    {
        _app.Host.TurnHead(9, 0);
        _app.Host.Step(100);
        Assert.Equal(9, Gap, 0.01f);

        // Just past the ten-degree limit, so the panel starts to follow.
        _app.Host.TurnHead(11, 0);
        var gaps = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            _app.Host.Step();
            gaps.Add(Gap);
        }
        // A glide, not a jump: many frames of a shrinking gap, down to within a degree.
        Assert.True(gaps.Count(g => g is > 1 and < 10.9f) > 20, "glided over " + gaps.Count(g => g is > 1 and < 10.9f) + " steps");
        Assert.True(gaps[^1] < 1);
        // Sorted from largest to smallest the list is unchanged, so the gap never widens on the
        // way: no overshoot and no swing back.
        Assert.Equal(gaps.Order().Reverse(), gaps);

        // Once the panel has settled nothing changes, so 100 more steps must not add a frame.
        long drawn = _app.Host.Recorder.FramesDrawn;
        _app.Host.Step(100);
        Assert.Equal(drawn, _app.Host.Recorder.FramesDrawn);
    }

    [Fact]
    public void TheCameraKeysSwitchTheViewOnAndCycleBetweenTheTwoFakeCameras()
    {
        // Put in place before the toggle, because switching the view on opens a camera.
        Cameras.Use(new FakeCameras());
        EngineInput.RaiseCameraToggle();
        _app.Host.Step(20);
        var view = (WebcamDisplayer)AppState.TheWebcamDisplayer!;
        Assert.Equal((true, LifeCycleStage.Focused, FakeCameras.RearName), (AppState.CameraActive, view.Stage, view.Texture?.DeviceName));

        var shown = new List<string?>();
        // Starting from the rear camera, the first cycle gives the front one and the second wraps
        // back to the rear.
        for (int i = 0; i < 2; i++)
        {
            EngineInput.RaiseCameraCycle();
            _app.Host.Step(2);
            shown.Add(view.Texture?.DeviceName);
        }

        Assert.Equal([FakeCameras.FrontName, FakeCameras.RearName], shown);
        Assert.Contains("CameraCycle (" + FakeCameras.FrontName + ")", _app.LinesOf("StartupDuties"));
        // The view was fetched earlier, so its final stage can still be read after it has been
        // removed.
        EngineInput.RaiseCameraToggle();
        _app.Host.Step(2);
        Assert.Equal(LifeCycleStage.Deleted, view.Stage);
    }

    [Fact]
    public void TheIndicatorsFollowTheSessionAndTheSignInAndThePairCodeFollowsTheFlag()
    {
        RayneoControl control = GameObject.FindObjectsOfType<RayneoControl>()[0];
        Assert.Equal((true, false, false), (control.startGame!.ActiveSelf, control.stopGame!.ActiveSelf, control.pairCodeGame!.ActiveSelf));
        Assert.Contains(Frame, c => c.Text == L.T("caption.start"));

        Tap(1);
        Assert.Equal((false, true), (control.startGame.ActiveSelf, control.stopGame.ActiveSelf));
        Tap(2);
        // Empty credentials count as signed out. The session is already over, so the start hint
        // would show if only the session mattered.
        AppState.AwsCred = new();
        _app.Host.Step(2);
        Assert.Equal((false, false), (control.startGame.ActiveSelf, control.stopGame.ActiveSelf));

        _pairing.CurrentCode = "AB12CD";
        AppState.ShowPairing = true;
        _app.Host.Step(2);
        Assert.True(control.pairCodeGame.ActiveSelf);
        Assert.Contains(Frame, c => c.Text == "AB12CD");
        // The code changes while it is on show, and the new one must appear without the flag being
        // switched off and on.
        _pairing.CurrentCode = "ZZ98YY";
        _app.Host.Step(2);
        Assert.Contains(Frame, c => c.Text == "ZZ98YY");
        AppState.ShowPairing = false;
        _app.Host.Step(2);
        Assert.False(control.pairCodeGame.ActiveSelf);
    }
}
