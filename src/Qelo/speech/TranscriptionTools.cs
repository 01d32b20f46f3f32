using System.Globalization;
using Types.Audio;

namespace Qelo;

/// <summary>
/// A connection's counter of the live session's audio and recorder of it: chunks are counted and
/// published as seconds, and when the session records audio every 16 chunks become one stored
/// fragment. The tools pass from a connection to its replacement, so a session carries on across
/// an engine change; a new session id starts the counts and the fragment afresh.
/// </summary>
public sealed class TranscriptionTools
{
    /// <summary>Bytes of one chunk: 512 samples of 16-bit mono.</summary>
    public const int ChunkLength = 1024;
    /// <summary>Chunks per stored fragment.</summary>
    public const int ChunksPerFragment = 16;
    public const int FragmentLength = ChunkLength * ChunksPerFragment;

    readonly byte[] _accumulatedAudio = new byte[FragmentLength];
    readonly DataServiceAudio _dba;
    bool _started;
    long _bytesTotal;
    long _bytesTrans;
    long _bytesSaved;
    int _count;
    Guid _countedSession;

    public TranscriptionTools() : this(new DataServiceAudio()) { }

    internal TranscriptionTools(DataServiceAudio dba)
    {
        _dba = dba;
    }

    internal long BytesTotal => _bytesTotal;
    internal long BytesSaved => _bytesSaved;

    /// <summary>Counts the chunk and records it when the session records audio; false when no session is live.</summary>
    public bool UpdateCountersAndSaveAudio(byte[] audioSample)
    {
        if (!AppState.IsSessionLive()) return false;
        FollowSession();
        UpdateCounters(audioSample);
        if (AppState.RecordSession) SaveAudioSample(audioSample);
        return true;
    }

    public void UpdateCounters(byte[] audioSample)
    {
        _bytesTotal += audioSample.Length;
        _bytesTrans += audioSample.Length;
        AppState.SessionSecondsTotal = Seconds(_bytesTotal);
        AppState.SessionSecondsTrans = Seconds(_bytesTrans);
    }

    /// <summary>Adds one chunk of exactly <see cref="ChunkLength"/> bytes to the fragment; the 16th stores it.</summary>
    public void SaveAudioSample(byte[] audioSample)
    {
        if (audioSample.Length != ChunkLength)
            // No parameter name: it would be appended to the message the pusher logs.
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "audioSample length is not {0}", ChunkLength));
        Buffer.BlockCopy(audioSample, 0, _accumulatedAudio, ChunkLength * _count, ChunkLength);
        _bytesSaved += audioSample.Length;
        if (++_count < ChunksPerFragment) return;
        _count = 0;
        _dba.CreateUtteranceRecordingFragment(
            AppState.UserId,
            _accumulatedAudio,
            AppState.AudioActualSampleRate,
            (int)(_bytesSaved / FragmentLength),
            // The start of the fragment's last chunk, and the end of the fragment.
            Seconds(_bytesSaved - ChunkLength),
            Seconds(_bytesSaved));
    }

    /// <summary>Zeroes the counters once in the life of the tools; repeats within a session are ignored.</summary>
    public void StartSession()
    {
        if (_started) return;
        ZeroCounters();
        _started = true;
    }

    public void ResetCounters() => StartSession();

    /// <summary>Called while no session is active: leaves nothing for the next session.</summary>
    public void StopSession() => ZeroCounters();

    // A session can end and the next begin between two calls of StopSession, so the pusher itself
    // notices the new id; otherwise counts and a half-filled fragment would pass into it.
    void FollowSession()
    {
        if (_countedSession == AppState.SessionId) return;
        ZeroCounters();
        _countedSession = AppState.SessionId;
    }

    // The unfinished fragment is dropped with the counters: its chunks belong to no later session.
    void ZeroCounters()
    {
        _bytesTrans = 0;
        _bytesSaved = 0;
        _bytesTotal = 0;
        _count = 0;
    }

    // 16-bit mono: two bytes per sample. No seconds until the platform has granted a rate.
    static double Seconds(long bytes)
    {
        int rate = AppState.AudioActualSampleRate;
        return rate > 0 ? bytes / (2.0 * rate) : 0;
    }
}
