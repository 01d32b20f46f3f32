using Qelo.Platform.Engine;
using Raylib_cs;

namespace Qelo.Platform.Audio;

/// <summary>A short sound from a WAV file (an alert), played once through the window's sound output.</summary>
public sealed class SoundClip : AudioClip
{
    SoundClip(string path, WavFormat format) : base(System.IO.Path.GetFileNameWithoutExtension(path))
    {
        Path = path;
        Frequency = format.SampleRate;
        Channels = format.Channels;
    }

    public string Path { get; }

    public override int Frequency { get; }

    public override int Channels { get; }

    /// <summary>Loaded by the sound output on the first play.</summary>
    internal Sound? Sound { get; set; }

    /// <summary>The sound in a PCM WAV file; null and one log line when the file cannot be read or is no PCM WAV file.</summary>
    public static SoundClip? Load(string path)
    {
        string problem;
        try
        {
            using FileStream stream = File.OpenRead(path);
            WavFormat? format = WavFormat.Read(stream, out problem);
            if (format is { FormatTag: WavFormat.Pcm }) return new SoundClip(path, format);
            if (format != null) problem = "the file is " + format + "; PCM is needed";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }
        DeviceLog.Write("audio fail load sound (" + path + "): " + problem);
        return null;
    }
}
