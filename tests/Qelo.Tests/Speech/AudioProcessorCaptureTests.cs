/*
 * Follows audio from the microphone or a direct OnAudioFilterRead call through the processor's
 * BlockQueue and its pusher to a fake engine connection. The tests also check when the microphone
 * runs: it depends on the session, on the application being paused and on the devices found. Time
 * is driven by the rig's steps of 0.02 s, but blocks reach the engine in the pusher's own time, so
 * the tests wait for them. AppState and Microphone are static, which is why the class belongs to
 * ProcessCollection.
 */
using System.Buffers.Binary;
using Qelo.Platform.Audio;
using Qelo.Platform.Engine;
using Qelo.Tests.Platform;
using Types;

namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public sealed class AudioProcessorCaptureTests : IDisposable
{
    readonly AudioRig _rig = new();
    readonly string _wav;

    /// <summary>
    /// The engine is selected before any test starts the rig, so Start makes a connection for the
    /// tests to look at.
    /// </summary>
    public AudioProcessorCaptureTests()
    {
        _wav = Path.Combine(_rig.Test.Folder, "speech.wav");
        _rig.Select(AudioRig.Vosk);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read anew at each use and usable only after the rig has started; before that there is no
    /// connection.
    /// </summary>
    FakeConnection Engine => _rig.Connection!;

    /// <summary>
    /// The blocks are joined before decoding, so a sample lost or repeated at a block border shows
    /// up in the comparison.
    /// </summary>
    static short[] Samples(IEnumerable<byte[]> blocks)
    {
        byte[] bytes = blocks.SelectMany(b => b).ToArray();
        var samples = new short[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(2 * i));
        return samples;
    }

    /// <summary>
    /// Both conditions are needed: an empty queue alone could mean that the last block has been
    /// taken out but has not yet arrived at the engine.
    /// </summary>
    void WaitForPushed(int blocks) =>
        AudioRig.WaitFor(() => _rig.Processor.BlockQueue.IsEmpty && Engine.Pushed.Count >= blocks, blocks + " blocks at the engine");

    [Fact]
    public void TheMicrophoneOfASessionReachesTheEngineAsBlocksOfItsSamples()
    {
        // A ramp makes neighbouring samples differ, so a gap, a repeat or a swap is seen; constant
        // sound would hide it.
        short[] ramp = AudioTestFiles.Ramp(16000);
        AudioTestFiles.WritePcm16(_wav, ramp);
        Assert.True(Microphone.UseFile(_wav));
        Assert.True(AppState.StartSession());
        _rig.Start();

        _rig.StepTo(75);   // 1.5 s, past the first device check at 1.2 s
        // 40 blocks of 512 samples are 20480, more than the file's 16000, so the silence after its
        // end is covered too.
        WaitForPushed(40);

        Assert.True(_rig.Processor.MicrophoneActive);
        Assert.All(Engine.Pushed, p => Assert.Equal(1024, p.Copy.Length));
        short[] heard = Samples(Engine.Pushed.Select(p => p.Copy));
        // The file's samples as they are, without a gap, then silence.
        Assert.Equal(ramp, heard[..16000]);
        Assert.All(heard[16000..], s => Assert.Equal(0, s));
        // One activation and no deactivation: the device check at 1.2 s must leave a running
        // microphone alone.
        Assert.Equal(1, _rig.Log.Count("done MicrophoneActivation n(file:speech.wav)"));
        Assert.Equal(0, _rig.Log.Count("MicrophoneDeactivation"));
    }

    [Fact]
    public void WhilePausedTheEngineGetsOnlyTheOneSilenceBlockAndAfterResumingTheAudio()
    {
        _rig.Start();
        // This answer makes the paused engine receive silence; the fake's default answer is used
        // in the test where nothing may be queued.
        Engine.KeepAliveAnswer = true;
        Assert.True(AppState.StartSession());
        Assert.True(AppState.PauseSession(true));
        var buffer = new float[512];

        for (int i = 0; i < 3; i++)
        {
            // Filled again on each pass because the call before has cleared the buffer.
            Array.Fill(buffer, 0.5f);
            _rig.Processor.OnAudioFilterRead(buffer, 1);
            Assert.All(buffer, s => Assert.Equal(0f, s));   // nothing reaches the speaker
        }
        WaitForPushed(3);
        Assert.True(AppState.PauseSession(false));
        Array.Fill(buffer, 0.5f);
        _rig.Processor.OnAudioFilterRead(buffer, 1);
        // Waiting after each change keeps the order of the pushed blocks known: three of silence,
        // one of audio, one of silence.
        WaitForPushed(4);
        Assert.True(AppState.PauseSession(true));
        _rig.Processor.OnAudioFilterRead(buffer, 1);
        WaitForPushed(5);

        var pushed = Engine.Pushed;
        byte[] silence = pushed[0].Block;
        // Block is compared by reference to show that one array serves all pauses, while Copy is
        // examined for its content.
        Assert.All(new[] { pushed[1], pushed[2], pushed[4] }, p => Assert.Same(silence, p.Block));
        Assert.All(new[] { pushed[0], pushed[1], pushed[2], pushed[4] }, p => Assert.All(p.Copy, b => Assert.Equal(0, b)));
        // 0.5 * 32767.5 = 16383.75, cut off to 16383.
        Assert.All(Samples([pushed[3].Copy]), s => Assert.Equal(16383, s));
        // Pooled blocks are filled with later audio. Were the shared silence block among them, the
        // next pause would send sound.
        Assert.DoesNotContain(_rig.Processor.BlockPool, b => ReferenceEquals(b, silence));
    }

    [Fact]
    public void NothingIsQueuedOutsideASessionOrWhilePausedForAnEngineThatWantsNoSilence()
    {
        _rig.Start();
        var buffer = new float[512];

        // Three calls that must queue nothing: before the session, while paused with the fake's
        // default answer, and with an empty buffer.
        _rig.Processor.OnAudioFilterRead(buffer, 1);
        Assert.True(AppState.StartSession());
        Assert.True(AppState.PauseSession(true));
        _rig.Processor.OnAudioFilterRead(buffer, 1);
        _rig.Processor.OnAudioFilterRead([], 1);
        // Runs 30 s of engine time, by which the processor has logged its line of counters.
        _rig.StepTo(1500);

        Assert.Empty(Engine.Pushed);
        Assert.Contains("rc:2 sc:0 mc:0 pc:0 ic:0 tc:1 nc:0 zc:1", string.Join("\n", _rig.Log.Lines));
    }

    [Fact]
    public void WithEchoOnTheBufferIsLeftAsItCame()
    {
        AppState.EnableEcho = true;
        _rig.Start();
        Assert.True(AppState.StartSession());
        // One stereo frame during a running session: without echo the processor would set these
        // samples to zero.
        float[] buffer = [0.25f, -0.5f];

        _rig.Processor.OnAudioFilterRead(buffer, 2);

        Assert.Equal([0.25f, -0.5f], buffer);
    }

    [Fact]
    public void WithoutMicrophonesTheProcessorSaysSoOnceAndStartsNothing()
    {
        Assert.True(AppState.StartSession());
        _rig.Start();

        // Goes past the device checks at steps 60 and 110, so a message repeated at each check
        // would be counted more than once.
        _rig.StepTo(160);

        Assert.Equal(1, _rig.Log.Count("failure no Microphones found"));
        Assert.Equal(0, _rig.Log.Count("MicrophoneActivation"));
        Assert.False(_rig.Processor.MicrophoneActive);
    }

    [Fact]
    public void AChosenMicrophoneThatIsNotListedGivesWayToTheFirstWithOneLine()
    {
        AudioTestFiles.WritePcm16(_wav, AudioTestFiles.Ramp(1600));
        Assert.True(Microphone.UseFile(_wav));
        AppState.SelectedAudioDevice = "USB headset";
        Assert.True(AppState.StartSession());
        _rig.Start();

        // Several checks pass here as well; the fallback is reported once and the first listed
        // microphone stays in use.
        _rig.StepTo(160);

        Assert.Equal(1, _rig.Log.Count("failure Microphone chosen (USB headset) not found using default (file:speech.wav)"));
        Assert.True(_rig.Processor.MicrophoneActive);
    }

    [Fact]
    public void TheMicrophoneStopsWhenTheApplicationPausesAndWhenTheSessionEnds()
    {
        AudioTestFiles.WritePcm16(_wav, AudioTestFiles.Ramp(1600));
        Assert.True(Microphone.UseFile(_wav));
        Assert.True(AppState.StartSession());
        _rig.Start();
        // The session was open before the start, so one step is enough to switch the microphone
        // on.
        _rig.Step();
        Assert.True(_rig.Processor.MicrophoneActive);

        // Pausing the application stops the microphone within the call, with no step between;
        // after resuming, the next device check at step 60 has started it again.
        _rig.Test.Host.Pause(true);
        Assert.False(_rig.Processor.MicrophoneActive);
        _rig.Test.Host.Pause(false);
        _rig.StepTo(60);
        Assert.True(_rig.Processor.MicrophoneActive);

        Assert.True(AppState.StopSession());
        _rig.StepTo(110);
        Assert.False(_rig.Processor.MicrophoneActive);
        // The processor's own flag and the Microphone class are both asked, so a recording left
        // running behind a cleared flag would be found.
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void TheMicrophoneFollowsTheSessionAtOnceNotAtTheNextPeriodicCheck()
    {
        AudioTestFiles.WritePcm16(_wav, AudioTestFiles.Ramp(1600));
        Assert.True(Microphone.UseFile(_wav));
        _rig.Start();
        _rig.StepTo(80);   // the periodic checks come at steps 60 and 110
        Assert.False(_rig.Processor.MicrophoneActive);

        // Steps 80 to 82 hold no periodic check, so the start can only come from the change of
        // session.
        Assert.True(AppState.StartSession());
        _rig.StepTo(82);   // the start, then the first recorded samples
        Assert.True(_rig.Processor.MicrophoneActive);

        Assert.True(AppState.StopSession());
        _rig.StepTo(83);
        Assert.False(_rig.Processor.MicrophoneActive);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void QuittingStopsTheSessionThePusherAndTheConnectionAndEmptiesThePool()
    {
        _rig.Start();
        // Kept in a local because the processor lets go of its connection on quitting, and the
        // count of disposals is needed afterwards.
        var engine = Engine;
        Assert.True(AppState.StartSession());
        _rig.Processor.OnAudioFilterRead(new float[512], 1);
        WaitForPushed(1);

        _rig.Test.Host.Dispose();

        Assert.Equal(1, engine.Disposed);
        Assert.Null(_rig.Processor.Connection);
        // The pusher ends in its own time, so this waits; the pool is examined only once no block
        // can still be on its way back.
        AudioRig.WaitFor(() => !_rig.Processor.Pusher.Running, "the pusher to stop");
        Assert.Empty(_rig.Processor.BlockPool);
        Assert.False(AppState.ActiveSession);
    }
}
