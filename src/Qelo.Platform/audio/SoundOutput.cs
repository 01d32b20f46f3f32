using Qelo.Platform.Engine;
using Raylib_cs;

namespace Qelo.Platform.Audio;

/// <summary>
/// Plays sound clips through raylib's audio device, which exists only beside the window; without a
/// window, or without an audio device, playing is a log line. Main thread only, as raylib is.
/// </summary>
internal static class SoundOutput
{
    static bool? _deviceReady;

    public static void Play(SoundClip clip, float volume)
    {
        if (EngineHost.Current is not DesktopHost)
        {
            DeviceLog.Write("audio skip play sound (" + clip.Name + "): no sound output without a window");
            return;
        }
        if (!OpenDevice()) return;
        if (clip.Sound is not { } sound)
        {
            sound = Raylib.LoadSound(clip.Path);
            if (!Raylib.IsSoundValid(sound))
            {
                DeviceLog.Write("audio fail load sound (" + clip.Path + ")");
                return;
            }
            clip.Sound = sound;
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public static void Stop(SoundClip clip)
    {
        if (clip.Sound is { } sound) Raylib.StopSound(sound);
    }

    public static bool IsPlaying(SoundClip clip) => clip.Sound is { } sound && Raylib.IsSoundPlaying(sound);

    static bool OpenDevice()
    {
        if (_deviceReady is { } ready) return ready;
        Raylib.InitAudioDevice();
        _deviceReady = Raylib.IsAudioDeviceReady();
        if (_deviceReady == false) DeviceLog.Write("audio fail open sound output: no audio device; sounds are not played");
        return _deviceReady.Value;
    }
}
