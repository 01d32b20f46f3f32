using Qelo.Platform.Engine;

namespace Qelo.Platform.Audio;

/// <summary>
/// Records one PulseAudio source into a clip with the simple API: 16-bit mono at the clip's rate,
/// read in 20 ms pieces on a thread of its own, which alone touches the stream and frees it.
/// </summary>
internal sealed unsafe class PulseCapture : IMicrophoneCapture
{
    readonly PulseLibrary _pa;
    readonly string? _server;
    readonly string? _source;
    readonly MicrophoneClip _clip;
    volatile bool _stop;

    PulseCapture(PulseLibrary pa, string? server, string? source, MicrophoneClip clip)
    {
        _pa = pa;
        _server = server;
        _source = source;
        _clip = clip;
    }

    /// <param name="source">The PulseAudio source name; null for the server's default.</param>
    public static PulseCapture Start(PulseLibrary pa, string? server, string? source, MicrophoneClip clip)
    {
        var capture = new PulseCapture(pa, server, source, clip);
        new Thread(capture.Run) { IsBackground = true, Name = "Microphone " + clip.Name }.Start();
        return capture;
    }

    public void Stop() => _stop = true;

    void Run()
    {
        nint stream = Open(out int error);
        if (stream == 0)
        {
            DeviceLog.Write("audio fail open microphone (" + _clip.Name + "): " + _pa.Describe(error));
            _clip.EndRecording();
            return;
        }
        try
        {
            int frames = Math.Max(1, _clip.Frequency / 50);
            var pcm = new short[frames];
            var samples = new float[frames];
            while (!_stop && _clip.IsRecording)
            {
                fixed (short* data = pcm)
                    if (_pa.SimpleRead(stream, data, (nuint)(frames * sizeof(short)), &error) < 0)
                    {
                        DeviceLog.Write("audio fail read microphone (" + _clip.Name + "): " + _pa.Describe(error));
                        break;
                    }
                for (int i = 0; i < frames; i++) samples[i] = Pcm16.ToFloat(pcm[i]);
                _clip.Write(samples);
            }
        }
        finally
        {
            _pa.SimpleFree(stream);
            _clip.EndRecording();
        }
    }

    nint Open(out int error)
    {
        var spec = new PulseLibrary.SampleSpec { Format = PulseLibrary.SampleS16Le, Rate = (uint)_clip.Frequency, Channels = 1 };
        // Small fragments keep the delay from the microphone to the filters near one piece.
        var attr = new PulseLibrary.BufferAttr
        {
            MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuf = uint.MaxValue, MinReq = uint.MaxValue,
            FragSize = (uint)(Math.Max(1, _clip.Frequency / 50) * sizeof(short)),
        };
        int code = 0;
        nint stream;
        fixed (byte* server = PulseLibrary.Utf8(_server))
        fixed (byte* name = PulseLibrary.Utf8(Application.ProductName))
        fixed (byte* device = PulseLibrary.Utf8(_source))
        fixed (byte* streamName = PulseLibrary.Utf8("microphone"))
            stream = _pa.SimpleNew(server, name, PulseLibrary.StreamRecord, device, streamName, &spec, 0, &attr, &code);
        error = code;
        return stream;
    }
}
