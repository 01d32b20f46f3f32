using Qelo.Platform.Engine;

namespace Qelo.Platform.Audio;

/// <summary>
/// A WAV file that stands in for a microphone: its samples, then silence, delivered as engine time
/// passes, from the first recording on (a later recording hears the file where time has got to,
/// as a microphone would). Each fixed step delivers its 20 ms at its start; in a stepped host the
/// step then waits until the filters have had them, so the file is heard the same way however
/// fast the steps run.
/// </summary>
internal sealed class WavFileMicrophone : IMicrophoneCapture
{
    public const int SampleRate = 16000;
    public const string DevicePrefix = "file:";

    readonly float[] _samples;
    readonly float[] _piece = new float[SampleRate / 50];
    readonly object _gate = new();
    EngineHost? _host;        // the host whose steps pace the file
    double _origin;           // its fixed-step time at the first recording
    long _next;               // the next frame of the file's timeline to deliver
    MicrophoneClip? _clip;

    public WavFileMicrophone(string path, float[] samples)
    {
        DeviceName = DevicePrefix + Path.GetFileName(path);
        _samples = samples;
    }

    public string DeviceName { get; }

    public double Seconds => (double)_samples.Length / SampleRate;

    /// <summary>Starts delivering into <paramref name="clip"/>; null (logged) without a running host or when the clip's rate is not the file's.</summary>
    public IMicrophoneCapture? Record(MicrophoneClip clip)
    {
        string? problem = clip.Frequency != SampleRate ? "the file is " + SampleRate + " Hz, " + clip.Frequency + " Hz was asked"
            : EngineHost.Current == null ? "no engine host runs to pace it" : null;
        if (problem != null)
        {
            DeviceLog.Write("audio fail start microphone (" + DeviceName + "): " + problem);
            return null;
        }
        Stop();
        EngineHost host = EngineHost.Current!;
        lock (_gate)
        {
            if (host != _host)
            {
                _host = host;
                _origin = EngineTime.FixedTime;
            }
            _next = Due();
            _clip = clip;
            host.FixedStepStarting += OnStep;
        }
        return this;
    }

    public void Stop()
    {
        lock (_gate)
        {
            _clip?.EndRecording();
            _clip = null;
            if (_host != null) _host.FixedStepStarting -= OnStep;
        }
    }

    // Main thread, at the start of every fixed step.
    void OnStep()
    {
        EngineHost? host;
        lock (_gate)
        {
            if (_clip == null) return;
            host = _host;
            Deliver(_clip);
        }
        if (host is { RealTime: false }) host.Audio.CatchUp();
    }

    // Writes the frames due by now.
    void Deliver(MicrophoneClip clip)
    {
        for (long due = Due(); _next < due;)
        {
            int count = (int)Math.Min(due - _next, _piece.Length);
            Span<float> piece = _piece.AsSpan(0, count);
            piece.Clear();
            if (_next < _samples.Length)
                _samples.AsSpan((int)_next, (int)Math.Min(count, _samples.Length - _next)).CopyTo(piece);
            clip.Write(piece);
            _next += count;
        }
    }

    long Due() => (long)Math.Round((EngineTime.FixedTime - _origin) * SampleRate);
}
