namespace Qelo.Platform.Audio;

/// <summary>The speaker layout of the engine's audio output; the value is its channel count.</summary>
public enum AudioSpeakerMode
{
    Mono = 1,
    Stereo = 2,
}
