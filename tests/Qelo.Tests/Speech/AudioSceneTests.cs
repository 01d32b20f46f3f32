/*
 * Loads the scene on a stepped host and checks at which step the audio processor is added, and
 * what it is wired to. The state involved is static, so the constructor resets it before it builds
 * the store and the host, and Dispose takes those down before it resets the statics again. Load
 * takes the first step itself, so the step counts in the tests continue from one.
 */
using Qelo.Platform.Audio;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Qelo.Tests.Platform;
using Qelo.Tests.Storage;

namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public sealed class AudioSceneTests : IDisposable
{
    readonly DesktopPermissions _permissions = new();
    readonly TempStore _store;
    readonly TestHost _test;

    public AudioSceneTests()
    {
        AppState.ResetForTests();
        AppState.EnableRemoteLogging = false;
        ScriptDuties.ResetForTests();
        Permissions.ResetForTests(_permissions);
        Microphone.ResetForTests();
        // No library has this name, so the tests do not depend on a sound server on the machine.
        Microphone.UsePulseAudio(new PulseAudio(pulseName: "libpulse-missing.so.0"));
        _store = new TempStore();
        _test = new TestHost();
        Scenes.Register();
    }

    public void Dispose()
    {
        _test.Dispose();
        _store.Dispose();
        Microphone.ResetForTests();
        // Puts back fresh permissions, so that a denial made in one test does not reach the next.
        Permissions.ResetForTests(new DesktopPermissions());
        ScriptDuties.ResetForTests();
        AppState.ResetForTests();
    }

    ScriptDuties Load()
    {
        // As start-up does on waking.
        Permissions.UpdatePermissionsStatus();
        SceneManager.LoadSceneAsync(RayneoScene.Name);
        _test.Host.Step();
        return GameObject.FindObjectsOfType<ScriptDuties>()[0];
    }

    [Fact]
    public void TheSceneDutiesAddTheProcessorWithTheIconsBesideTheMicrophonePlayerAtTheirStep25()
    {
        ScriptDuties duties = Load();

        // With the step taken in Load this makes 24, so the single step below is the 25th.
        _test.Host.Step(23);
        Assert.Null(duties.GetComponent<AudioProcessor>());
        _test.Host.Step();

        AudioProcessor processor = Assert.IsType<AudioProcessor>(duties.AudioProcessor);
        Assert.Same(processor, duties.GetComponent<AudioProcessor>());
        Assert.Equal((duties.IconConnected, duties.IconListening), (processor.IconConnected, processor.IconListening));
        // The down link's icon, hidden until a check finds the link down, is drawn on the scene's canvas.
        Assert.NotNull(processor.IconConnected!.Root.GetComponent<UiCanvas>());
        Assert.NotNull(processor.IconConnected.GetComponent<Image>());
        Assert.False(processor.IconConnected.ActiveSelf);
        // The processor plays the first audio source; the alert sound keeps its own.
        var alerts = duties.GetComponent<AlertingService>()!;
        Assert.NotSame(alerts.audioSource, duties.GetComponent<AudioSource>());
    }

    [Fact]
    public void WithoutTheRecordingPermissionNoProcessorIsAddedUntilItIsGranted()
    {
        // Denied before Load, which reads the permissions' status as it starts.
        _permissions.Deny(Permissions.Prefix + Permissions.RecordAudio);
        ScriptDuties duties = Load();

        _test.Host.Step(59);
        Assert.Null(duties.AudioProcessor);

        _permissions.Allow(Permissions.Prefix + Permissions.RecordAudio);
        Permissions.UpdatePermissionsStatus();
        // Load's step and the 59 above make 60; these bring the count to 75, three times 25. The
        // status is refreshed first so that the grant is noticed.
        _test.Host.Step(15);
        Assert.NotNull(duties.AudioProcessor);
    }
}
