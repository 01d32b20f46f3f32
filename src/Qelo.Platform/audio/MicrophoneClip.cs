namespace Qelo.Platform.Audio;

/// <summary>
/// What a microphone records: mono samples in a ring of a fixed length, written by the capture
/// thread and read by the audio thread without locks (one writer, one reader). A looping clip
/// wraps and records until ended; a one-shot clip stops recording when it is full.
/// </summary>
public sealed class MicrophoneClip : AudioClip
{
    readonly float[] _ring;
    readonly bool _loop;
    readonly int _slack;
    readonly AudioThread? _audio;
    long _written;          // frames ever written; published after the samples
    volatile bool _recording = true;

    /// <param name="audio">The audio thread woken by every write; none while no host runs.</param>
    internal MicrophoneClip(string name, int frequency, int lengthSeconds, bool loop, AudioThread? audio) : base(name)
    {
        _audio = audio;
        Frequency = frequency;
        _ring = new float[frequency * lengthSeconds];
        _loop = loop;
        // The reader never starts closer than this to the writer's next lap, so a write in
        // progress cannot reach the samples being read.
        _slack = _ring.Length / 4;
    }

    public override int Frequency { get; }

    public override int Channels => 1;

    /// <summary>Length of the ring in samples.</summary>
    public int Samples => _ring.Length;

    /// <summary>Where the next sample will be written, in samples from the start of the ring.</summary>
    public int Position
    {
        get
        {
            long written = Volatile.Read(ref _written);
            return _loop ? (int)(written % _ring.Length) : (int)written;
        }
    }

    public bool IsRecording => _recording;

    internal long Written => Volatile.Read(ref _written);

    /// <summary>Capture thread: appends samples and wakes the audio thread.</summary>
    internal void Write(ReadOnlySpan<float> samples)
    {
        if (!_recording) return;
        long written = _written;
        bool full = !_loop && samples.Length >= _ring.Length - written;
        if (full) samples = samples[..(int)(_ring.Length - written)];
        int at = (int)(written % _ring.Length);
        int first = Math.Min(samples.Length, _ring.Length - at);
        samples[..first].CopyTo(_ring.AsSpan(at));
        samples[first..].CopyTo(_ring);
        // The samples are published before the end, so a reader that sees the end sees them all.
        Volatile.Write(ref _written, written + samples.Length);
        if (full) _recording = false;
        _audio?.Wake();
    }

    internal void EndRecording()
    {
        _recording = false;
        _audio?.Wake();
    }

    /// <summary>The oldest frame a reader that starts now can still read safely.</summary>
    internal long OldestReadable() => Math.Max(0, Written - SafeLag);

    // A one-shot clip is never overwritten, so all of it stays readable.
    long SafeLag => _loop ? _ring.Length - _slack : _ring.Length;

    /// <summary>
    /// Audio thread: copies the frames at <paramref name="position"/> into <paramref name="into"/>
    /// and moves the position on. Answers the frames copied: all of them, or 0 while too few were
    /// recorded yet; once recording has ended, the last frames too. A reader that fell a lap behind
    /// skips to the oldest frames still there.
    /// </summary>
    internal int Read(ref long position, Span<float> into)
    {
        bool recording = _recording;
        long written = Volatile.Read(ref _written);
        position = Math.Max(position, written - SafeLag);
        long available = written - position;
        int count = (int)Math.Min(available, into.Length);
        if (count == 0 || (count < into.Length && recording)) return 0;
        int at = (int)(position % _ring.Length);
        int first = Math.Min(count, _ring.Length - at);
        _ring.AsSpan(at, first).CopyTo(into);
        _ring.AsSpan(0, count - first).CopyTo(into[first..]);
        position += count;
        return count;
    }
}
