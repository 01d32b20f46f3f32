using Qelo.Platform.Audio;
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

/// <summary>Keeps a copy of every buffer it is handed, with the thread that handed it.</summary>
internal sealed class BufferRecorder : Component, IAudioFilter
{
    readonly object _gate = new();
    readonly List<(float[] Data, int Channels, int Thread)> _buffers = [];

    public List<(float[] Data, int Channels, int Thread)> Buffers
    {
        get { lock (_gate) return [.. _buffers]; }
    }

    /// <summary>The samples of channel 0, buffer after buffer.</summary>
    public float[] Samples => Buffers.SelectMany(b => b.Data.Where((_, i) => i % b.Channels == 0)).ToArray();

    public void OnAudioFilterRead(float[] data, int channels)
    {
        lock (_gate) _buffers.Add(((float[])data.Clone(), channels, Environment.CurrentManagedThreadId));
        Array.Clear(data);
    }
}

internal sealed class ThrowingFilter : Component, IAudioFilter
{
    public void OnAudioFilterRead(float[] data, int channels) => throw new InvalidOperationException("filter went wrong");
}

[Collection(ProcessCollection.Name)]
public sealed class AudioFilterThreadTests : AudioHostTest
{
    (AudioSource Source, BufferRecorder Filter) PlayMicrophone(GameObject? on = null)
    {
        on ??= new GameObject("Processor");
        var source = on.AddComponent<AudioSource>();
        var filter = on.AddComponent<BufferRecorder>();
        source.Loop = true;
        source.Clip = Microphone.Start(null, true, 1, Rate);
        Assert.NotNull(source.Clip);
        source.Play();
        return (source, filter);
    }

    [Fact]
    public void BuffersOfTheDspLengthArriveOffTheMainThreadInOrder()
    {
        short[] ramp = AudioTestFiles.Ramp(Rate);
        AudioTestFiles.WritePcm16(Wav, ramp);
        Assert.True(Microphone.UseFile(Wav));
        var (source, filter) = PlayMicrophone();

        Test.Host.Step(75);   // 1.5 s: 24000 frames, 46 whole buffers

        var buffers = filter.Buffers;
        Assert.Equal(46, buffers.Count);
        Assert.All(buffers, b =>
        {
            Assert.Equal(512, b.Data.Length);
            Assert.Equal(1, b.Channels);
            Assert.NotEqual(Environment.CurrentManagedThreadId, b.Thread);
        });
        Assert.Single(buffers.Select(b => b.Thread).Distinct());
        float[] heard = filter.Samples;
        Assert.Equal(ramp.Select(Pcm16.ToFloat), heard[..Rate]);
        Assert.All(heard[Rate..], s => Assert.Equal(0f, s));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void TheAudioThreadAndTheRecordingEndWithTheirHost()
    {
        AudioTestFiles.WritePcm16(Wav, AudioTestFiles.Ramp(Rate));
        Assert.True(Microphone.UseFile(Wav));
        PlayMicrophone();
        Test.Host.Step(10);
        AudioThread audio = Test.Host.Audio;
        Assert.True(audio.Running && Microphone.IsRecording(null));

        Test.Host.Dispose();

        Assert.False(audio.Running);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void AStereoConfigurationSpreadsTheMicrophoneOverBothChannelsWithTheSourceGain()
    {
        Assert.True(AudioSettings.Reset(new AudioConfiguration { DspBufferSize = 256, SpeakerMode = AudioSpeakerMode.Stereo }));
        AudioTestFiles.WritePcm16(Wav, AudioTestFiles.Ramp(Rate));
        Assert.True(Microphone.UseFile(Wav));
        var (source, filter) = PlayMicrophone();
        source.Volume = 0.5f;

        Test.Host.Step(5);   // 1600 frames: 6 buffers of 256

        var buffers = filter.Buffers;
        Assert.Equal(6, buffers.Count);
        Assert.All(buffers, b => Assert.Equal((512, 2), (b.Data.Length, b.Channels)));
        Assert.Equal(Pcm16.ToFloat(1) * 0.5f, buffers[0].Data[0]);
        Assert.Equal(buffers[0].Data[0], buffers[0].Data[1]);
        Assert.Equal(Pcm16.ToFloat(2) * 0.5f, buffers[0].Data[2]);
    }

    [Fact]
    public void AMutedOrStoppedSourceHandsOnSilenceOrNothing()
    {
        AudioTestFiles.WritePcm16(Wav, AudioTestFiles.Ramp(Rate));
        Assert.True(Microphone.UseFile(Wav));
        var (source, filter) = PlayMicrophone();
        source.Mute = true;
        Test.Host.Step(8);   // 2560 frames: 5 buffers
        Assert.Equal(5, filter.Buffers.Count);
        Assert.All(filter.Samples, s => Assert.Equal(0f, s));

        source.Stop();
        Test.Host.Step(8);
        Assert.Equal(5, filter.Buffers.Count);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void AFailingFilterIsReportedOnceAndTheNextFilterStillRuns()
    {
        AudioTestFiles.WritePcm16(Wav, AudioTestFiles.Ramp(Rate));
        Assert.True(Microphone.UseFile(Wav));
        var o = new GameObject("Processor");
        o.AddComponent<ThrowingFilter>();
        var (_, filter) = PlayMicrophone(o);

        Test.Host.Step(10);

        Assert.Equal(6, filter.Buffers.Count);
        Assert.Single(Lines("engine fail OnAudioFilterRead ThrowingFilter"));
    }

    [Fact]
    public void AClipThatDoesNotMatchTheOutputRateStopsWithOneLine()
    {
        AudioTestFiles.WritePcm16(Wav, AudioTestFiles.Ramp(Rate));
        Assert.True(Microphone.UseFile(Wav));
        var (source, filter) = PlayMicrophone();
        Assert.True(AudioSettings.Reset(new AudioConfiguration { SampleRate = 48000 }));

        Test.Host.Step(10);

        Assert.Empty(filter.Buffers);
        Assert.False(source.IsPlaying);
        Assert.Single(Lines("audio fail play (file:speech.wav): the clip is 16000 Hz, the output 48000 Hz"));
    }

    [Theory]
    [InlineData(4000, 512, 4, AudioSpeakerMode.Mono, "sample rate")]
    [InlineData(16000, 0, 4, AudioSpeakerMode.Mono, "DSP buffer")]
    [InlineData(16000, 512, 0, AudioSpeakerMode.Mono, "buffer count")]
    [InlineData(16000, 512, 4, (AudioSpeakerMode)6, "speaker mode")]
    public void AConfigurationTheEngineCannotRunIsRefusedAndTheOldOneStays(int rate, int frames, int count, AudioSpeakerMode mode, string reason)
    {
        var before = AudioSettings.GetConfiguration();

        bool done = AudioSettings.Reset(new AudioConfiguration { SampleRate = rate, DspBufferSize = frames, BufferCount = count, SpeakerMode = mode });

        Assert.False(done);
        Assert.Same(before, AudioSettings.GetConfiguration());
        Assert.NotEmpty(Lines("audio fail reset configuration: " + reason));
    }

    [Fact]
    public void TheConfigurationIsReadAdjustedAndReset()
    {
        AudioConfiguration preset = AudioSettings.GetConfiguration();
        Assert.Equal((16000, 512, AudioSpeakerMode.Mono), (preset.SampleRate, preset.DspBufferSize, preset.SpeakerMode));

        Assert.True(AudioSettings.Reset(preset with { SampleRate = 48000, DspBufferSize = 1024 }));

        AudioSettings.GetDspBufferSize(out int length, out int count);
        Assert.Equal((48000, 1024, 4), (AudioSettings.OutputSampleRate, length, count));
    }
}
