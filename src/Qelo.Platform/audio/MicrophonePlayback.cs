using Qelo.Platform.Engine;

namespace Qelo.Platform.Audio;

/// <summary>
/// One play of a microphone clip by a source, run on the audio thread: it reads the clip in
/// buffers of the engine's DSP length, spreads them over the output channels with the source's
/// gain and hands them to the filters. Its buffers are made once and reused.
/// </summary>
internal sealed class MicrophonePlayback
{
    readonly AudioSource _source;
    readonly MicrophoneClip _clip;
    readonly IAudioFilter[] _filters;
    long _position;
    float[] _mono = [];
    float[] _buffer = [];
    bool _reportedFilter;
    volatile bool _finished;

    public MicrophonePlayback(AudioSource source, MicrophoneClip clip, IAudioFilter[] filters)
    {
        _source = source;
        _clip = clip;
        _filters = filters;
        _position = clip.OldestReadable();
    }

    public bool Finished => _finished;

    /// <summary>Audio thread: hands every buffer the clip has ready to the filters.</summary>
    public void RenderReady()
    {
        if (_finished) return;
        AudioConfiguration configuration = AudioSettings.GetConfiguration();
        if (_clip.Frequency != configuration.SampleRate)
        {
            DeviceLog.Write("audio fail play (" + _clip.Name + "): the clip is " + _clip.Frequency + " Hz, the output " + configuration.SampleRate + " Hz");
            _finished = true;
            return;
        }
        int frames = configuration.DspBufferSize;
        int channels = configuration.Channels;
        if (_mono.Length != frames) _mono = new float[frames];
        if (_buffer.Length != frames * channels) _buffer = new float[frames * channels];
        int read;
        while ((read = _clip.Read(ref _position, _mono)) > 0)
        {
            _mono.AsSpan(read).Clear();   // the last frames of an ended recording
            Spread(channels, _source.Mute ? 0 : _source.Volume);
            Filter(channels);
        }
        if (!_clip.IsRecording && !_source.Loop && _position >= _clip.Written) _finished = true;
    }

    void Spread(int channels, float gain)
    {
        float[] mono = _mono, buffer = _buffer;
        for (int frame = 0, at = 0; frame < mono.Length; frame++)
        {
            float sample = mono[frame] * gain;
            for (int c = 0; c < channels; c++) buffer[at++] = sample;
        }
    }

    void Filter(int channels)
    {
        IAudioFilter[] filters = _filters;
        for (int i = 0; i < filters.Length; i++)
        {
            if (filters[i] is Component { IsAlive: false }) continue;
            try
            {
                filters[i].OnAudioFilterRead(_buffer, channels);
            }
            catch (Exception e)
            {
                // Once per play: a filter that fails on every buffer would flood the log.
                if (!_reportedFilter) EngineErrors.Report(e, "OnAudioFilterRead " + filters[i].GetType().Name);
                _reportedFilter = true;
            }
        }
    }
}
