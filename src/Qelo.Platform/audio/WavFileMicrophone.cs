using Qelo.Platform.Engine;

namespace Qelo.Platform.Audio;

/// <summary>
/// A WAV file that stands in for a microphone: its samples, then silence, delivered as time
/// passes, from the first recording on (a later recording hears the file where time has got to,
/// as a microphone would). Time is the engine's clock: real time, or the steps of a stepped host,
/// in which case each step delivers its audio and waits until the filters have had it.
/// </summary>
internal sealed class WavFileMicrophone : IMicrophoneCapture
{
    public const int SampleRate = 16000;
    public const string DevicePrefix = "file:";

    static readonly TimeSpan RealTimeTick = TimeSpan.FromMilliseconds(10);

    readonly float[] _samples;
    readonly float[] _piece = new float[SampleRate / 50];
    readonly object _gate = new();
    TimeProvider? _clock;
    long _origin;
    long _next;               // the next frame of the file's timeline to deliver
    MicrophoneClip? _clip;
    SteppedClock? _stepped;

    public WavFileMicrophone(string path, float[] samples)
    {
        DeviceName = DevicePrefix + Path.GetFileName(path);
        _samples = samples;
    }

    public string DeviceName { get; }

    public double Seconds => (double)_samples.Length / SampleRate;

    /// <summary>Starts delivering into <paramref name="clip"/>; null (logged) when the clip's rate is not the file's.</summary>
    public IMicrophoneCapture? Record(MicrophoneClip clip)
    {
        if (clip.Frequency != SampleRate)
        {
            DeviceLog.Write("audio fail start microphone (" + DeviceName + "): the file is " + SampleRate + " Hz, " + clip.Frequency + " Hz was asked");
            return null;
        }
        Stop();
        TimeProvider clock = EngineHost.Current?.Clock ?? TimeProvider.System;
        lock (_gate)
        {
            if (clock != _clock)
            {
                _clock = clock;
                _origin = clock.GetTimestamp();
            }
            _next = Due();
            _clip = clip;
            if (clock is SteppedClock stepped)
            {
                _stepped = stepped;
                stepped.Advanced += OnStep;
            }
            else
            {
                new Thread(() => RunRealTime(clip)) { IsBackground = true, Name = "Microphone " + DeviceName }.Start();
            }
        }
        return this;
    }

    public void Stop()
    {
        lock (_gate)
        {
            _clip?.EndRecording();
            _clip = null;
            if (_stepped != null) _stepped.Advanced -= OnStep;
            _stepped = null;
        }
    }

    void OnStep()
    {
        Deliver();
        AudioThread.CatchUp();
    }

    void RunRealTime(MicrophoneClip clip)
    {
        while (Deliver() == clip) Thread.Sleep(RealTimeTick);
    }

    /// <summary>Writes the frames due by now; answers the clip being recorded, or null.</summary>
    MicrophoneClip? Deliver()
    {
        lock (_gate)
        {
            if (_clip == null) return null;
            for (long due = Due(); _next < due;)
            {
                int count = (int)Math.Min(due - _next, _piece.Length);
                Span<float> piece = _piece.AsSpan(0, count);
                piece.Clear();
                if (_next < _samples.Length)
                    _samples.AsSpan((int)_next, (int)Math.Min(count, _samples.Length - _next)).CopyTo(piece);
                _clip.Write(piece);
                _next += count;
            }
            return _clip;
        }
    }

    long Due() => _clock!.GetElapsedTime(_origin).Ticks * SampleRate / TimeSpan.TicksPerSecond;
}
