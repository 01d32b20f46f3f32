using Qelo.Platform.Engine;

namespace Qelo.Platform.Audio;

/// <summary>
/// The machine's microphones: PulseAudio's capture sources, or, when the command line gave a WAV
/// file, that file alone as the device "file:NAME". A device name that is null or empty means the
/// first device. Recording writes into a <see cref="MicrophoneClip"/> that an
/// <see cref="AudioSource"/> plays. Recordings belong to the running host and end with it.
/// </summary>
public static class Microphone
{
    public const int MaxLengthSeconds = 3600;

    static readonly object Gate = new();
    static readonly Dictionary<string, Recording> Recordings = [];
    static PulseAudio _pulse = new();
    static WavFileMicrophone? _file;

    sealed record Recording(MicrophoneClip Clip, IMicrophoneCapture Capture);

    /// <summary>The device names; the first is the default. Answers at once after the first call.</summary>
    public static string[] Devices
    {
        get
        {
            WavFileMicrophone? file = _file;
            if (file != null) return [file.DeviceName];
            IReadOnlyList<PulseSource> sources = _pulse.Sources();
            var names = new string[sources.Count];
            for (int i = 0; i < names.Length; i++) names[i] = sources[i].DeviceName;
            return names;
        }
    }

    /// <summary>
    /// Makes a WAV file (16 kHz mono 16-bit PCM) the only microphone; false, with one log line,
    /// when the file cannot be read or has another format.
    /// </summary>
    public static bool UseFile(string path)
    {
        float[]? samples = WavFile.ReadPcm16Mono(path, WavFileMicrophone.SampleRate, out string problem);
        if (samples == null)
        {
            DeviceLog.Write("audio fail --audio-file (" + path + "): " + problem);
            return false;
        }
        var file = new WavFileMicrophone(path, samples);
        lock (Gate)
        {
            EndAll();
            _file = file;
        }
        DeviceLog.Write("audio done use " + file.DeviceName + " as the microphone (" + file.Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s)");
        return true;
    }

    /// <summary>
    /// Starts recording <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz into a
    /// new clip, ending an earlier recording of the device; null (logged) when it cannot start. A
    /// looping clip records until <see cref="End"/>, a one-shot one until it is full.
    /// </summary>
    public static MicrophoneClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec is < 1 or > MaxLengthSeconds || frequency is < 8000 or > 192000)
        {
            DeviceLog.Write("audio fail start microphone (" + deviceName + "): " + lengthSec + " s at " + frequency + " Hz is outside 1.." + MaxLengthSeconds + " s, 8000..192000 Hz");
            return null;
        }
        lock (Gate)
        {
            string? device = Resolve(deviceName, out PulseSource? source);
            if (device == null)
            {
                DeviceLog.Write("audio fail start microphone (" + deviceName + "): " + (string.IsNullOrEmpty(deviceName) ? "no microphone" : "no such microphone"));
                return null;
            }
            EndLocked(device);
            var clip = new MicrophoneClip(device, frequency, lengthSec, loop, EngineHost.Current?.Audio);
            IMicrophoneCapture? capture = _file != null
                ? _file.Record(clip)
                : _pulse.Library is { } pa ? PulseCapture.Start(pa, _pulse.Server, source!.SourceName, clip) : null;
            if (capture == null) return null;
            Recordings[device] = new Recording(clip, capture);
            return clip;
        }
    }

    /// <summary>Where the device's clip is being written, in samples; 0 when it is not recording.</summary>
    public static int GetPosition(string? deviceName)
    {
        lock (Gate) return Find(deviceName)?.Clip.Position ?? 0;
    }

    public static bool IsRecording(string? deviceName)
    {
        lock (Gate) return Find(deviceName)?.Clip.IsRecording ?? false;
    }

    public static void End(string? deviceName)
    {
        lock (Gate)
            if (Resolve(deviceName, out _) is { } device) EndLocked(device);
    }

    /// <summary>Lets a test list and record through another PulseAudio (a missing library, another server).</summary>
    internal static void UsePulseAudio(PulseAudio pulse)
    {
        lock (Gate)
        {
            EndAll();
            _pulse = pulse;
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            EndAll();
            _file = null;
            _pulse = new PulseAudio();
        }
    }

    static Recording? Find(string? deviceName) =>
        Resolve(deviceName, out _) is { } device && Recordings.TryGetValue(device, out Recording? recording) ? recording : null;

    // The device's own name, the first device for null or empty, or null when there is none.
    static string? Resolve(string? deviceName, out PulseSource? source)
    {
        source = null;
        if (_file != null)
            return string.IsNullOrEmpty(deviceName) || deviceName == _file.DeviceName ? _file.DeviceName : null;
        IReadOnlyList<PulseSource> sources = _pulse.Sources();
        foreach (PulseSource s in sources)
            if (string.IsNullOrEmpty(deviceName) || s.DeviceName == deviceName)
            {
                source = s;
                return s.DeviceName;
            }
        // A recording outlives its device in the list: it can still be asked about and ended.
        return deviceName != null && Recordings.ContainsKey(deviceName) ? deviceName : null;
    }

    static void EndLocked(string device)
    {
        if (!Recordings.Remove(device, out Recording? recording)) return;
        recording.Capture.Stop();
        recording.Clip.EndRecording();
    }

    /// <summary>Ends every recording; the host that ends calls it, so no capture outlives it.</summary>
    internal static void EndRecordings()
    {
        lock (Gate) EndAll();
    }

    static void EndAll()
    {
        foreach (string device in Recordings.Keys.ToList()) EndLocked(device);
    }
}
