/*
 * Checks the microphone API with a WAV file as the device, and with the PulseAudio library or
 * server absent. A test writes the file with AudioTestFiles, hands it to Microphone.UseFile and
 * moves time with Test.Host.Step; one step is 20 ms, or 320 frames at 16000 Hz, so positions can
 * be compared exactly. The base class resets the process-wide microphone and audio settings around
 * each test and records the device-log lines. Recorded audio is read back through an AudioSource
 * and a BufferRecorder on the same object.
 */
using Qelo.Platform.Audio;
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

[Collection(ProcessCollection.Name)]
public sealed class AudioMicrophoneTests : AudioHostTest
{
    [Theory]
    [InlineData(44100, 1, 1, 1000, "the file is PCM 16-bit, 44100 Hz, 1 channel; 16-bit PCM, 16000 Hz, 1 channel is needed")]
    [InlineData(16000, 2, 1, 1000, "the file is PCM 16-bit, 16000 Hz, 2 channels; 16-bit PCM, 16000 Hz, 1 channel is needed")]
    [InlineData(16000, 1, 3, 1000, "the file is format 3 16-bit, 16000 Hz, 1 channel; 16-bit PCM, 16000 Hz, 1 channel is needed")]
    [InlineData(16000, 1, 1, 0, "the file holds no samples")]
    public void AFileOfAnotherFormatIsRefusedWithOneLine(int rate, int channels, int formatTag, int samples, string reason)
    {
        // In the last row the header is as needed and the data chunk is empty, so that refusal
        // comes from the sample count alone.
        AudioTestFiles.WritePcm16(Wav, AudioTestFiles.Ramp(samples), rate, channels, formatTag);
        // With this library name no real device can be listed, so the empty Devices below shows
        // that the refused file was not kept, whatever microphones the machine has.
        Microphone.UsePulseAudio(new PulseAudio(pulseName: "libpulse-missing.so.0"));

        Assert.False(Microphone.UseFile(Wav));

        Assert.Equal(["audio fail --audio-file (" + Wav + "): " + reason], Lines("audio fail --audio-file"));
        Assert.Empty(Microphone.Devices);
    }

    [Theory]
    [InlineData("RIFF....WAVE", "no format chunk")]
    [InlineData("an mp3, say", "not a RIFF/WAVE file")]
    public void AFileThatIsNoWaveFileIsRefused(string content, string reason)
    {
        // The 12 characters RIFF....WAVE pass as a file header with nothing after it, so the
        // reader gets as far as looking for chunks; the other text already fails at the header.
        File.WriteAllText(Wav, content);

        Assert.False(Microphone.UseFile(Wav));

        Assert.Equal(["audio fail --audio-file (" + Wav + "): " + reason], Lines("audio fail --audio-file"));
    }

    [Fact]
    public void AMissingFileIsRefused()
    {
        Assert.False(Microphone.UseFile(Wav));
        Assert.Single(Lines("audio fail --audio-file (" + Wav + "): "));
    }

    [Fact]
    public void TheFileIsTheOnlyDeviceAndRecordsInRealTimeThenSilence()
    {
        short[] ramp = AudioTestFiles.Ramp(Rate / 2);   // half a second
        AudioTestFiles.WritePcm16(Wav, ramp);
        Assert.True(Microphone.UseFile(Wav));
        Assert.Equal(["file:speech.wav"], Microphone.Devices);
        // An unknown name gives null and a log line; it does not fall back to the file.
        Assert.Null(Microphone.Start("some other microphone", true, 1, Rate));
        Assert.Single(Lines("audio fail start microphone (some other microphone): no such microphone"));

        MicrophoneClip clip = Microphone.Start("file:speech.wav", true, 1, Rate)!;
        Assert.Equal(("file:speech.wav", Rate, 1, Rate), (clip.Name, clip.Frequency, clip.Channels, clip.Samples));
        Assert.Equal(0, Microphone.GetPosition(null));

        Test.Host.Step(10);   // 0.2 s
        Assert.Equal(3200, Microphone.GetPosition("file:speech.wav"));
        Test.Host.Step(45);   // 1.1 s: the ring of one second has wrapped
        // 55 steps make 17600 frames, and 17600 - 16000 = 1600 in the ring. Null also finds the
        // recording that was started by name.
        Assert.Equal(1600, Microphone.GetPosition(null));
        Assert.True(Microphone.IsRecording(null));

        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        Assert.False(clip.IsRecording);
        Test.Host.Step(5);
        // Time went on after End, yet a stopped microphone reports 0 and not its last position.
        Assert.Equal(0, Microphone.GetPosition(null));
    }

    [Fact]
    public void ALaterRecordingHearsTheFileWhereTimeHasGotTo()
    {
        short[] ramp = AudioTestFiles.Ramp(Rate);
        AudioTestFiles.WritePcm16(Wav, ramp);
        Assert.True(Microphone.UseFile(Wav));
        var o = new GameObject("Processor");
        var source = o.AddComponent<AudioSource>();
        var filter = o.AddComponent<BufferRecorder>();
        source.Clip = Microphone.Start(null, true, 1, Rate);
        Test.Host.Step(10);
        // End does not stop the file's clock: 10 recorded steps and 15 idle ones put the next
        // recording at frame 8000.
        Microphone.End(null);
        Test.Host.Step(15);   // 0.5 s after the first start

        source.Clip = Microphone.Start(null, false, 1, Rate);
        source.Play();
        Test.Host.Step(40);   // up to 1.3 s: 0.5 s of the file, then silence

        float[] heard = filter.Samples;
        Assert.Equal(ramp[(Rate / 2)..].Select(Pcm16.ToFloat), heard[..(Rate / 2)]);
        Assert.All(heard[(Rate / 2)..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void AOneShotClipStopsRecordingWhenFullAndTheSourceStopsAfterItsLastFrames()
    {
        // The file is twice as long as the clip, so it is the full clip that ends the recording
        // and not the end of the file.
        AudioTestFiles.WritePcm16(Wav, AudioTestFiles.Ramp(Rate * 2));
        Assert.True(Microphone.UseFile(Wav));
        var o = new GameObject("Processor");
        var source = o.AddComponent<AudioSource>();
        var filter = o.AddComponent<BufferRecorder>();
        source.Clip = Microphone.Start(null, false, 1, Rate);
        source.Play();

        Test.Host.Step(60);   // 1.2 s

        Assert.False(Microphone.IsRecording(null));
        Assert.False(source.IsPlaying);
        Assert.Equal(32, filter.Buffers.Count);   // 16000 frames: 31 whole buffers and a padded one
        // 32 buffers of 512 hold 16384 samples; the slice leaves out the 384 that pad the last
        // buffer.
        Assert.Equal(AudioTestFiles.Ramp(Rate).Select(Pcm16.ToFloat), filter.Samples[..Rate]);
    }

    [Fact]
    public void WithoutThePulseAudioLibraryThereAreNoMicrophonesAndOneLine()
    {
        Microphone.UsePulseAudio(new PulseAudio(pulseName: "libpulse-missing.so.0"));

        Assert.Empty(Microphone.Devices);
        // The second read shows that the failure is logged once and not per read.
        Assert.Empty(Microphone.Devices);
        Assert.Null(Microphone.Start(null, true, 1, Rate));
        Assert.False(Microphone.IsRecording(null));

        Assert.Equal(["audio fail list microphones: the PulseAudio library libpulse-missing.so.0 is not installed; no microphone can be used"],
            Lines("audio fail list"));
        // A null device name shows as empty parentheses in the line.
        Assert.Single(Lines("audio fail start microphone (): no microphone"));
    }

    [Fact]
    public void WithoutAPulseAudioServerThereAreNoMicrophonesAndOneLine()
    {
        // The socket path lies in the test's own folder, where nothing listens, so a server
        // running on the machine is not used.
        var pulse = new PulseAudio(server: "unix:" + Path.Combine(Test.Folder, "no-server"));

        Assert.Empty(pulse.Sources());
        Assert.Empty(pulse.Sources());

        string line = Assert.Single(Lines("audio fail list microphones: "));
        Assert.StartsWith("audio fail list microphones: no PulseAudio server (", line);
    }
}
