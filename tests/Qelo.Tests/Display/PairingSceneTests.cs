/*
 * Starts the whole application without a sign-in and checks the pairing scene. The constructor
 * steps the harness until start-up has made its own pairing manager, then swaps in a stub whose
 * code the tests set by hand. They step the host and read the drawn texts, the wake lock count and
 * the AppState flags.
 */
using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Qelo.Tests.App;

namespace Qelo.Tests.Display;

/// <summary>The application as it starts, not signed in: the pairing scene and its code.</summary>
[Collection(ProcessCollection.Name)]
public sealed class PairingSceneTests : IDisposable
{
    readonly StartupHarness _app = new();
    readonly StubPairManager _pairing = new();

    public PairingSceneTests()
    {
        _app.Host.Step(3);
        // In place of the pairing manager the start step makes.
        AppState.ThePairManager = _pairing;
        // The scene meets the stub in this step. The check after it stops a test early if start-up
        // did not end on the pairing scene.
        _app.Host.Step();
        Assert.Equal(PairingScene.Name, SceneManager.ActiveSceneName);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Read from the last recorded frame at each access, so a test has to step the host before it
    /// sees a change.
    /// </summary>
    List<string> Texts => _app.Host.Recorder.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();

    [Fact]
    public void GeneratingShowsUntilACodeExistsThenTheCodeFollowsWithinAFrame()
    {
        Assert.Equal("en", L.Lang());
        Assert.Contains("Generating", Texts);
        Assert.True(AppState.ShowPairing);
        // The code's box keeps its place below the logo.
        RectTransform box = GameObject.FindObjectsOfType<PairCodeShow>()[0].pairCodeGame!.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(0.15f, 0.3f), new Vector2(0.85f, 0.7f)), (box.AnchorMin, box.AnchorMax));

        _pairing.CurrentCode = "K7Q2XZ";
        _app.Host.Step(2);
        Assert.Contains("K7Q2XZ", Texts);
        Assert.DoesNotContain("Generating", Texts);

        _pairing.CurrentCode = "M3N8PA";
        _app.Host.Step(2);
        Assert.Contains("M3N8PA", Texts);
    }

    [Fact]
    public void TheSceneHoldsTheScreenAwakeWhileItIsShownAndLeavingItLetsGoAndHidesTheCode()
    {
        Assert.Equal(1, ScreenWakeManager.Shared.Total);

        // Signing in is what leaves the scene; the steps give the application time to notice it
        // and load the next one.
        StartupHarness.SignIn();
        _app.Host.Step(25);

        Assert.Equal(RayneoScene.Name, SceneManager.ActiveSceneName);
        Assert.Equal(0, ScreenWakeManager.Shared.Total);
        Assert.False(AppState.ShowPairing);
    }

    [Fact]
    public void ACodeDisplayWithoutItsObjectDoesNothing()
    {
        using var log = new LogCapture();
        // pairCodeGame is left unset on purpose: the component must log that it skips its start,
        // not throw into the engine.
        new GameObject("Lone").AddComponent<PairCodeShow>();
        _app.Host.Step(2);

        Assert.True(log.Has("qelo PairCodeShow skip Start: no pair code object"));
        Assert.False(log.Has("engine fail"));
    }
}
