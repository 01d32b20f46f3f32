using Qelo.Platform.Engine;

namespace Qelo.Platform.Audio;

/// <summary>
/// The engine's current audio configuration. Playing sources take a new configuration at their
/// next buffer; a source whose clip does not match the new sample rate stops.
/// </summary>
public static class AudioSettings
{
    static AudioConfiguration _current = new();

    public static AudioConfiguration GetConfiguration() => Volatile.Read(ref _current);

    /// <summary>Applies <paramref name="configuration"/>; false (and one log line) when the engine cannot run it.</summary>
    public static bool Reset(AudioConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        if (configuration.Problem() is { } problem)
        {
            DeviceLog.Write("audio fail reset configuration: " + problem);
            return false;
        }
        Volatile.Write(ref _current, configuration);
        return true;
    }

    public static int OutputSampleRate => GetConfiguration().SampleRate;

    public static void GetDspBufferSize(out int bufferLength, out int numBuffers)
    {
        AudioConfiguration current = GetConfiguration();
        bufferLength = current.DspBufferSize;
        numBuffers = current.BufferCount;
    }

    internal static void ResetToDefaults() => Volatile.Write(ref _current, new AudioConfiguration());
}
