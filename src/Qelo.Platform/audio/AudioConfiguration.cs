namespace Qelo.Platform.Audio;

/// <summary>
/// How the engine's audio runs: the output sample rate, the frames in every buffer the filter
/// callbacks get, how many buffers are queued, and the speaker layout. Change a copy with
/// <c>with</c> and apply it with <see cref="AudioSettings.Reset"/>.
/// </summary>
public sealed record AudioConfiguration
{
    public int SampleRate { get; init; } = 16000;

    public int DspBufferSize { get; init; } = 512;

    public int BufferCount { get; init; } = 4;

    public AudioSpeakerMode SpeakerMode { get; init; } = AudioSpeakerMode.Mono;

    public int Channels => (int)SpeakerMode;

    /// <summary>Why the engine cannot run this configuration, or null when it can.</summary>
    internal string? Problem()
    {
        if (SampleRate is < 8000 or > 192000) return "sample rate " + SampleRate + " Hz is outside 8000..192000";
        if (DspBufferSize is < 16 or > 16384) return "DSP buffer of " + DspBufferSize + " frames is outside 16..16384";
        if (BufferCount is < 1 or > 16) return "buffer count " + BufferCount + " is outside 1..16";
        if (!Enum.IsDefined(SpeakerMode)) return "speaker mode " + (int)SpeakerMode + " is not mono or stereo";
        return null;
    }

    public override string ToString() =>
        SampleRate + " Hz, " + DspBufferSize + " frames x " + BufferCount + ", " + SpeakerMode;
}
