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

    static int _logSilenced;

    readonly object _gate = new();
    nint _decoder;
    bool _inSpeech;           // the current utterance has heard speech
    string _lastText = "";
    bool _reportedFailure;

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
    public unsafe bool AcceptWaveform(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, data.Length);
        lock (_gate)
        {
            if (_decoder == 0) return false;
            int processed;
            fixed (byte* bytes = data)
                processed = PocketSphinx.ps_process_raw(_decoder, (short*)bytes, (nuint)(length / 2), 0, 0);
            if (processed < 0)
            {
                if (!_reportedFailure) DeviceLog.Write("recogniser fail process audio: pocketsphinx answered " + processed.ToString(CultureInfo.InvariantCulture));
                _reportedFailure = true;
                return false;
            }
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

    /// <summary>Ends the utterance in progress, as at the end of the audio: {"text": "..."}.</summary>
    public string FinalResult()
    {
        lock (_gate)
        {
            if (_decoder == 0) return RecognizerJson.Text("");
            _lastText = EndUtterance();
            return RecognizerJson.Text(_lastText);
        }
    }

    /// <summary>Drops the utterance in progress.</summary>
    public void Reset()
    {
        lock (_gate)
            if (_decoder != 0) EndUtterance();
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
