using System.Buffers.Binary;

namespace Qelo.FakeCloud;

public enum UtteranceStage
{
    Started,
    /// <summary>Another stretch of voiced audio has come in; the service would send an interim answer.</summary>
    Progress,
    Ended,
}

/// <summary>One change in what the detector hears, with the utterance's start and its end so far, in seconds of audio.</summary>
public readonly record struct UtteranceEvent(UtteranceStage Stage, double Start, double End);

/// <summary>
/// Finds utterances in 16-bit little-endian mono audio the way a service's voice detector would:
/// a 20 ms frame is voiced when its mean absolute amplitude passes a threshold, an utterance
/// starts at a voiced frame and ends after a stretch of silence. The fakes answer from these.
/// </summary>
public sealed class UtteranceDetector(int sampleRate, int silenceMs, int progressMs = 500, int threshold = 600)
{
    readonly int _frame = Math.Max(1, sampleRate / 50);
    readonly List<byte> _carry = [];
    long _samples;
    bool _inSpeech;
    long _start;
    long _lastVoiced;
    long _lastProgress;

    public bool InSpeech => _inSpeech;

    /// <summary>Seconds of audio taken so far.</summary>
    public double Seconds => (double)_samples / sampleRate;

    public List<UtteranceEvent> Feed(ReadOnlySpan<byte> pcm)
    {
        var events = new List<UtteranceEvent>();
        _carry.AddRange(pcm);
        int frameBytes = _frame * 2;
        int whole = _carry.Count / frameBytes * frameBytes;
        byte[] bytes = _carry.GetRange(0, whole).ToArray();
        _carry.RemoveRange(0, whole);
        for (int offset = 0; offset < bytes.Length; offset += frameBytes)
        {
            long sum = 0;
            for (int i = 0; i < frameBytes; i += 2) sum += Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(offset + i)));
            bool voiced = sum / _frame >= threshold;
            _samples += _frame;
            if (voiced)
            {
                _lastVoiced = _samples;
                if (!_inSpeech)
                {
                    _inSpeech = true;
                    _start = _samples - _frame;
                    _lastProgress = _samples;
                    events.Add(At(UtteranceStage.Started));
                }
                else if ((_samples - _lastProgress) * 1000 >= (long)progressMs * sampleRate)
                {
                    _lastProgress = _samples;
                    events.Add(At(UtteranceStage.Progress));
                }
            }
            else if (_inSpeech && (_samples - _lastVoiced) * 1000 >= (long)silenceMs * sampleRate)
            {
                events.Add(At(UtteranceStage.Ended));
                _inSpeech = false;
            }
        }
        return events;
    }

    /// <summary>Ends the utterance in progress, as a service does when the audio ends; null when none is.</summary>
    public UtteranceEvent? Flush()
    {
        if (!_inSpeech) return null;
        _inSpeech = false;
        return At(UtteranceStage.Ended);
    }

    UtteranceEvent At(UtteranceStage stage) =>
        new(stage, (double)_start / sampleRate, (double)(stage == UtteranceStage.Ended ? _lastVoiced : _samples) / sampleRate);
}
