using Qelo.Platform.Engine;

namespace Qelo.Platform.Audio;

/// <summary>
/// Plays a clip. A microphone clip plays on the audio thread: every buffer of the engine's DSP
/// length goes through the <see cref="IAudioFilter"/> components of this object (those on it
/// when <see cref="Play"/> is called), in order. That output is not sent to a speaker: the desktop
/// has no echo path. A sound clip plays once through the window's sound output.
/// Properties and calls belong to the main thread.
/// </summary>
public sealed class AudioSource : Component
{
    float _volume = 1;
    AudioClip? _clip;
    MicrophonePlayback? _playback;
    AudioThread? _playbackThread;

    /// <summary>Another clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Without it, a source stops once a microphone clip has ended recording and been played to its last frame.</summary>
    public bool Loop { get; set; }

    /// <summary>A muted source hands silence to its filters.</summary>
    public bool Mute { get; set; }

    /// <summary>Gain in 0..1, applied before the filters.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public bool IsPlaying => Clip switch
    {
        SoundClip sound => SoundOutput.IsPlaying(sound),
        MicrophoneClip => _playback is { Finished: false },
        _ => false,
    };

    /// <summary>Starts the clip from its beginning; a microphone clip from its oldest recorded frame.</summary>
    public void Play()
    {
        Stop();
        switch (Clip)
        {
            case SoundClip sound:
                SoundOutput.Play(sound, Mute ? 0 : Volume);
                break;
            case MicrophoneClip microphone:
                _playback = new MicrophonePlayback(this, microphone, [.. GameObject.GetComponents<IAudioFilter>()]);
                _playbackThread = EngineHost.Running.Audio;
                _playbackThread.Add(_playback);
                break;
            default:
                DeviceLog.Write("audio skip play (" + Name + "): no clip");
                break;
        }
    }

    public void Stop()
    {
        if (_playback != null) _playbackThread?.Remove(_playback);
        _playback = null;
        _playbackThread = null;
        if (Clip is SoundClip sound) SoundOutput.Stop(sound);
    }

    protected override void OnDisable() => Stop();
}
