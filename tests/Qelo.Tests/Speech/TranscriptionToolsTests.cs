/*
 * Checks how 1024-byte audio chunks are counted, gathered into fragments of 16 and stored per
 * session. Tests push chunks into TranscriptionTools, which takes the session, sample rate and
 * recording switch from the static AppState, and read the stored rows back through
 * DataServiceAudio. Because that state is shared by the whole process, the class joins a test
 * collection and resets the state before and after each test.
 */
using System.Buffers.Binary;
using Qelo.Tests.Storage;
using Types;

namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public sealed class TranscriptionToolsTests : IDisposable
{
    static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(10);
    readonly TempStore _store = new();
    readonly DataServiceAudio _reader;
    readonly TranscriptionTools _tools;
    readonly Guid _session = Guid.NewGuid();
    byte _next;

    public TranscriptionToolsTests()
    {
        // The reset comes first, so that the values below are set over a known state and before
        // any chunk is counted.
        AppState.ResetRecordingForTests();
        AppState.AudioActualSampleRate = 16000;
        AppState.UserId = 1;
        OpenSession(_session, record: true);
        _tools = new TranscriptionTools();
        _reader = new DataServiceAudio();
    }

    public void Dispose()
    {
        _store.Dispose();
        _reader.Dispose();
        AppState.ResetRecordingForTests();
    }

    /// <summary>
    /// Id, active flag and status together make a session live: with an empty id, an inactive
    /// session or a paused status a chunk is refused. The record flag only decides whether audio is
    /// stored.
    /// </summary>
    static void OpenSession(Guid id, bool record)
    {
        AppState.SessionId = id;
        AppState.ActiveSession = true;
        AppState.RecordSession = record;
        AppState.TranscriptionStatus = TranscriptionBreakStatus.Resume;
    }

    // Each chunk holds one running byte value, so stored audio can be traced back to its chunks.
    byte[] Chunk(int length = TranscriptionTools.ChunkLength) => Enumerable.Repeat(_next++, length).ToArray();

    /// <summary>
    /// Needs a live session, as a refused chunk returns false and fails the test here.
    /// </summary>
    void Push(int chunks)
    {
        for (int k = 0; k < chunks; k++) Assert.True(_tools.UpdateCountersAndSaveAudio(Chunk()));
    }

    /// <summary>
    /// The writer is drained before reading, since rows still queued would be missing and an
    /// Assert.Empty could pass too early.
    /// </summary>
    List<Types.Audio.Recording> Stored(Guid session)
    {
        Assert.True(_reader.Writer.DrainAsync(DrainLimit).GetAwaiter().GetResult());
        return _reader.GetRecordingsBySession(session).ToList();
    }

    [Fact]
    public void The16thChunkStoresTheFirstFragment()
    {
        Push(15);
        Assert.Empty(Stored(_session));

        Push(1);

        var row = Assert.Single(Stored(_session));
        Assert.Equal((1, 16384, 16000, 1), (row.Index, row.RecordingLength, row.SampleRate, row.UserId));
        // At 16000 samples of 2 bytes a second, a chunk lasts 1024 / 32000 = 0.032 s, so 0.48 is
        // 15 chunks and 0.512 is 16.
        Assert.Equal(0.48, row.FromSeconds, 12);
        Assert.Equal(0.512, row.ToSeconds, 12);
        Assert.Equal(Enumerable.Range(0, 16).SelectMany(k => Enumerable.Repeat((byte)k, 1024)), row.RecordingChunk);
        Assert.Equal(0.512, AppState.SessionSecondsTotal, 12);
        Assert.Equal(0.512, AppState.SessionSecondsTrans, 12);
    }

    [Fact]
    public void The32ndChunkStoresTheSecondFragment()
    {
        Push(32);

        Assert.Equal([1, 2], Stored(_session).Select(row => row.Index));
    }

    [Theory]
    [InlineData(1023)]
    [InlineData(2048)]
    public void AChunkOfAnotherLengthIsCountedButNotRecorded(int length)
    {
        // The bytes are added to the total before the length check throws, so BytesTotal holds the
        // odd length while nothing is saved.
        var error = Assert.Throws<ArgumentException>(() => _tools.UpdateCountersAndSaveAudio(Chunk(length)));

        Assert.Equal("audioSample length is not 1024", error.Message);
        Assert.Equal(length, _tools.BytesTotal);
        Assert.Equal(0, _tools.BytesSaved);
    }

    [Fact]
    public void WithRecordingOffChunksAreCountedAndNothingIsStored()
    {
        AppState.RecordSession = false;

        Push(32);

        Assert.Equal(1.024, AppState.SessionSecondsTotal, 12);
        Assert.Empty(Stored(_session));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void WithoutALiveSessionNothingIsCounted(bool paused, bool closed)
    {
        if (paused) AppState.TranscriptionStatus = TranscriptionBreakStatus.Pause;
        if (closed) AppState.ActiveSession = false;

        Assert.False(_tools.UpdateCountersAndSaveAudio(Chunk()));

        Assert.Equal(0, _tools.BytesTotal);
        Assert.Equal(0, AppState.SessionSecondsTotal);
    }

    [Fact]
    public void AnEmptySessionIdIsNotLive()
    {
        AppState.SessionId = Guid.Empty;

        Assert.False(_tools.UpdateCountersAndSaveAudio(Chunk()));
    }

    [Fact]
    public void BeforeTheRateIsKnownTheSecondsAreZero()
    {
        // A rate of 0 must give 0 seconds and not a division by zero. The fragment is still
        // stored, since fragments fill up by bytes and not by time.
        AppState.AudioActualSampleRate = 0;

        Push(16);

        Assert.Equal(0, AppState.SessionSecondsTotal);
        Assert.Equal(0, AppState.SessionSecondsTrans);
        var row = Assert.Single(Stored(_session));
        Assert.Equal((0.0, 0.0, 0), (row.FromSeconds, row.ToSeconds, row.SampleRate));
    }

    [Fact]
    public void ANewSessionIdStartsTheCountsAndTheFragmentAfresh()
    {
        // Ten chunks fall short of a fragment, so the first session stores nothing. The new id
        // drops them: its row starts with byte 10, the 11th value handed out, and the time is 16 *
        // 0.032 s, not 26 * 0.032 s.
        Push(10);
        var next = Guid.NewGuid();
        // Closed and reopened between two engine checks, so StopSession never ran.
        OpenSession(next, record: true);

        Push(16);

        Assert.Empty(Stored(_session));
        var row = Assert.Single(Stored(next));
        Assert.Equal(1, row.Index);
        Assert.Equal(10, row.RecordingChunk![0]);
        Assert.Equal(0.512, AppState.SessionSecondsTotal, 12);
    }

    [Fact]
    public void StopSessionZeroesTheCountersForTheNextSession()
    {
        Push(20);
        AppState.ActiveSession = false;

        _tools.StopSession();

        Assert.Equal(0, _tools.BytesTotal);
        Assert.Equal(0, _tools.BytesSaved);
    }

    [Fact]
    public void StartSessionZeroesTheCountersOnlyOnce()
    {
        _tools.StartSession();
        Push(3);

        // The session is already being counted, so neither of these calls may discard its 3
        // chunks.
        _tools.StartSession();
        _tools.ResetCounters();

        Assert.Equal(3 * 1024, _tools.BytesTotal);
    }

    [Fact]
    public void ASessionsFragmentsExportToTheWavOfTheirLength()
    {
        // 48 chunks make 3 fragments of 16384 bytes, 49152 in all, and the file adds a 44-byte
        // header. The running byte values show that no chunk was lost, repeated or moved.
        Push(48);
        var rows = Stored(_session);
        Assert.Equal(3, rows.Count);

        long total = _reader.GetRecordingTotalBytesBySession(_session);
        int rate = _reader.GetRecordingSampleRateBySession(_session);
        byte[] wav = WavUtility.WaveFromRecordings(_reader.GetRecordingsBySession(_session), total, rate)
            .SelectMany(piece => piece).ToArray();

        Assert.Equal(49152, total);
        Assert.Equal(16000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(49152u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(49152 + 44, wav.Length);
        Assert.Equal(Enumerable.Range(0, 48).SelectMany(k => Enumerable.Repeat((byte)k, 1024)), wav[44..]);
    }
}
