using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Devices;

/// <summary>
/// An offline recogniser with Vosk's calls, over pocketsphinx. Audio goes in as 16-bit little-endian
/// mono samples; an utterance ends when pocketsphinx's voice detector hears about half a second of
/// silence after speech. Answers are Vosk's JSON: {"text": "..."} for an ended utterance and
/// {"partial": "..."} for the one in progress. One thread feeds it; <see cref="Dispose"/> may come
/// from another, and every call after it is answered empty.
/// </summary>
public sealed class VoskRecognizer : IDisposable
{
    // pocketsphinx's analysis window (-wlen) in seconds; the FFT must cover it.
    const double WindowSeconds = 0.025625;

    // pocketsphinx's own decoder reads its input 2048 samples at a time, and its running cepstral
    // mean moves between two reads: fed in the same pieces, the recogniser hears what it hears.
    const int ChunkSamples = 2048;

    static int _logSilenced;

    readonly object _gate = new();
    nint _decoder;
    bool _inSpeech;           // the current utterance has heard speech
    string _lastText = "";
    bool _reportedFailure;
    short[] _pending = new short[ChunkSamples];
    int _pendingCount;

    /// <exception cref="IOException">pocketsphinx is not installed or cannot load the model.</exception>
    public VoskRecognizer(Model model, float sampleRate)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (!(sampleRate is >= 8000 and <= 192000))
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be within 8000..192000 Hz.");
        SampleRate = sampleRate;
        try
        {
            _decoder = Create(model, sampleRate);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new IOException("fail create recogniser: pocketsphinx is not installed (libpocketsphinx3): " + e.Message, e);
        }
        if (_decoder == 0) throw new IOException("fail create recogniser: pocketsphinx could not load the model in " + model.Folder);
        if (!Succeeded(PocketSphinx.ps_start_stream(_decoder), "start stream") || !Succeeded(PocketSphinx.ps_start_utt(_decoder), "start utterance"))
        {
            Free();
            throw new IOException("fail create recogniser: pocketsphinx could not start decoding");
        }
    }

    /// <summary>The same; pocketsphinx has no speaker model, so <paramref name="speakerModel"/> changes nothing.</summary>
    public VoskRecognizer(Model model, float sampleRate, SpkModel speakerModel) : this(model, sampleRate) =>
        SetSpkModel(speakerModel);

    ~VoskRecognizer() => Free();

    public float SampleRate { get; }

    public SpkModel? SpeakerModel { get; private set; }

    /// <summary>Kept for Vosk's shape; results never carry a speaker vector.</summary>
    public void SetSpkModel(SpkModel speakerModel) => SpeakerModel = speakerModel;

    /// <summary>Pocketsphinx gives one hypothesis: answers keep the plain shape whatever is asked.</summary>
    public void SetMaxAlternatives(int maxAlternatives)
    {
        if (maxAlternatives != 0)
            DeviceLog.Write("recogniser skip SetMaxAlternatives(" + maxAlternatives.ToString(CultureInfo.InvariantCulture) + "): pocketsphinx gives one hypothesis");
    }

    /// <summary>Feeds <paramref name="length"/> bytes of 16-bit samples; true when an utterance ended (read it with <see cref="Result"/>).</summary>
    public bool AcceptWaveform(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, data.Length);
        lock (_gate)
        {
            if (_decoder == 0) return false;
            int samples = length / 2;
            if (_pendingCount + samples > _pending.Length) Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingCount + samples));
            for (int i = 0; i < samples; i++) _pending[_pendingCount++] = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(2 * i));
            // Audio after an ended utterance waits for the next call, which begins the next one.
            bool ended = false;
            while (!ended && _pendingCount >= ChunkSamples) ended = ProcessChunk();
            return ended;
        }
    }

    /// <summary>The last ended utterance: {"text": "..."}.</summary>
    public string Result()
    {
        lock (_gate) return RecognizerJson.Text(_lastText);
    }

    /// <summary>The utterance in progress: {"partial": "..."}.</summary>
    public string PartialResult()
    {
        lock (_gate) return RecognizerJson.Partial(_decoder == 0 || !_inSpeech ? "" : Hypothesis());
    }

    /// <summary>Ends the utterance in progress, as at the end of the audio, with the samples still held: {"text": "..."}.</summary>
    public string FinalResult()
    {
        lock (_gate)
        {
            if (_decoder == 0) return RecognizerJson.Text("");
            if (_pendingCount > 0) Process(_pending.AsSpan(0, _pendingCount));
            _pendingCount = 0;
            _lastText = EndUtterance();
            return RecognizerJson.Text(_lastText);
        }
    }

    /// <summary>Drops the utterance in progress.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _pendingCount = 0;
            if (_decoder != 0) EndUtterance();
        }
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    void Free()
    {
        lock (_gate)
        {
            if (_decoder == 0) return;
            // The answer is the count of references left: anything but 0 means the decoder lives on.
            int left = PocketSphinx.ps_free(_decoder);
            if (left != 0) DeviceLog.Write("recogniser fail free decoder: pocketsphinx keeps " + left.ToString(CultureInfo.InvariantCulture) + " references");
            _decoder = 0;
        }
    }

    // The first whole chunk to the decoder; true when the voice detector has heard the end of an utterance.
    bool ProcessChunk()
    {
        bool processed = Process(_pending.AsSpan(0, ChunkSamples));
        _pendingCount -= ChunkSamples;
        Array.Copy(_pending, ChunkSamples, _pending, 0, _pendingCount);
        if (!processed) return false;
        bool inSpeech = PocketSphinx.ps_get_in_speech(_decoder) != 0;
        if (inSpeech)
        {
            _inSpeech = true;
            return false;
        }
        if (!_inSpeech) return false;
        _lastText = EndUtterance();
        return true;
    }

    unsafe bool Process(ReadOnlySpan<short> samples)
    {
        int processed;
        fixed (short* data = samples)
            processed = PocketSphinx.ps_process_raw(_decoder, data, (nuint)samples.Length, 0, 0);
        if (processed >= 0) return true;
        if (!_reportedFailure) DeviceLog.Write("recogniser fail process audio: pocketsphinx answered " + processed.ToString(CultureInfo.InvariantCulture));
        _reportedFailure = true;
        return false;
    }

    // Ends the utterance, answers its words and starts the next one.
    string EndUtterance()
    {
        Succeeded(PocketSphinx.ps_end_utt(_decoder), "end utterance");
        string text = Hypothesis();
        Succeeded(PocketSphinx.ps_start_utt(_decoder), "start utterance");
        _inSpeech = false;
        return text;
    }

    // pocketsphinx answers 0 for done and a negative code for a failure, which is logged.
    static bool Succeeded(int code, string call)
    {
        if (code >= 0) return true;
        DeviceLog.Write("recogniser fail " + call + ": pocketsphinx answered " + code.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    unsafe string Hypothesis()
    {
        int score;
        return Marshal.PtrToStringUTF8(PocketSphinx.ps_get_hyp(_decoder, &score)) ?? "";
    }

    static nint Create(Model model, float sampleRate)
    {
        // sphinxbase logs hundreds of lines to standard error; failures are reported here instead.
        if (Interlocked.Exchange(ref _logSilenced, 1) == 0) PocketSphinx.err_set_logfp(0);
        nint config = PocketSphinx.cmd_ln_parse_r(0, PocketSphinx.ps_args(), 0, 0, 0);
        if (config == 0) return 0;
        try
        {
            PocketSphinx.cmd_ln_set_str_r(config, "-hmm", model.AcousticModel);
            PocketSphinx.cmd_ln_set_str_r(config, "-dict", model.Dictionary);
            PocketSphinx.cmd_ln_set_str_r(config, "-lm", model.LanguageModel);
            PocketSphinx.cmd_ln_set_float_r(config, "-samprate", sampleRate);
            PocketSphinx.cmd_ln_set_int_r(config, "-nfft", (nint)FftSize(sampleRate));
            return PocketSphinx.ps_init(config);
        }
        finally
        {
            // Answers the references left (a made decoder keeps its own); no failure to report.
            _ = PocketSphinx.cmd_ln_free_r(config);
        }
    }

    static int FftSize(float sampleRate)
    {
        int size = 256;
        while (size < sampleRate * WindowSeconds) size *= 2;
        return size;
    }
}
