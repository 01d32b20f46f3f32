using System.Globalization;
using SQLite;
using Types;
using Types.Audio;

namespace Qelo;

/// <summary>
/// A handle on the audio store, which keeps recorded sessions as fragments of 16-bit PCM. Reads
/// run on the caller's thread through the handle's read-only connection (one thread at a time);
/// writes are queued on the file's one <see cref="DatabaseWriter"/>.
/// </summary>
public sealed class DataServiceAudio : StoreHandle
{
    /// <summary>Fragment buffers reused in turn: about a minute of 16 KiB fragments at 16 kHz.</summary>
    public const int RingLength = 120;

    // About a quarter of a mebibyte of 16 KiB fragments per read.
    const int FragmentsPerRead = 16;

    static readonly Type[] Tables = [typeof(Recording), typeof(Fingerprint), typeof(FingerprintAssignment)];

    // Touched only by the one thread that stores fragments; a busy flag is cleared by the writer
    // once the row that holds that buffer is inserted.
    byte[][] _recordingRing = [];
    int[] _ringBusy = [];
    int _recordingRingIndex;
    bool _ringFull;

    /// <summary>Opens a handle on <paramref name="databaseName"/>, by default the audio store's file.</summary>
    public DataServiceAudio(string? databaseName = null)
        : base(Named(databaseName), new Logger("DataService Audio", Named(databaseName)), "Audio", backoffMin: 32, backoffMax: 2048)
    {
    }

    static string Named(string? databaseName)
    {
        if (AppState.PersistentPath == null)
            throw new InvalidOperationException("DataService Audio failure AppState.PersistentPath is null");
        return databaseName ?? AppState.DatabaseAudioName;
    }

    /// <summary>
    /// Queues the insert of one fragment and returns its row, whose <c>Id</c> stays 0 until the
    /// writer has inserted it. The bytes are copied into a reused buffer, so storing allocates no
    /// buffer; only when the writer lags a whole ring behind is a fresh one made, so that a row
    /// always holds its own fragment's bytes.
    /// </summary>
    public Recording CreateUtteranceRecordingFragment(int userId, byte[] recordingData, int recordingSampleRate,
        int index, double fromSeconds, double toSeconds)
    {
        if (_recordingRing.Length == 0 || _recordingRing[0].Length != recordingData.Length) BuildRing(recordingData.Length);
        int slot = _recordingRingIndex;
        int[] busy = _ringBusy;
        bool pooled = Volatile.Read(ref busy[slot]) == 0;
        byte[] buffer = pooled ? _recordingRing[slot] : new byte[recordingData.Length];
        NoteRing(pooled);
        if (pooled) busy[slot] = 1;
        Buffer.BlockCopy(recordingData, 0, buffer, 0, recordingData.Length);
        var row = new Recording
        {
            UserId = userId,
            SessionId = AppState.SessionId,
            Created = Time.Now,
            Index = index,
            FromSeconds = fromSeconds,
            ToSeconds = toSeconds,
            SampleRate = recordingSampleRate,
            RecordingLength = recordingData.Length,
            RecordingChunk = buffer,
        };
        _recordingRingIndex = (slot + 1) % RingLength;
        Writer.Enqueue(connection =>
        {
            try { connection.Insert(row); }
            finally { if (pooled) Volatile.Write(ref busy[slot], 0); }
        });
        return row;
    }

    /// <summary>
    /// The session's fragments in playing order, read when walked (each walk reads again). A row
    /// at a time would hold the file's shared lock for the caller's whole walk (an export that
    /// streams to a slow client) and keep the recorder's inserts out; so the ids are read first,
    /// then the rows a few at a time, each in a short query of its own.
    /// </summary>
    public IEnumerable<Recording> GetRecordingsBySession(Guid sessionId)
    {
        return Walk();

        IEnumerable<Recording> Walk()
        {
            List<int> ids = Connection.QueryScalars<int>(
                "select \"Id\" from \"Recording\" where \"SessionId\" = ? order by \"Index\", \"Id\"", sessionId);
            var byId = new Dictionary<int, Recording>(FragmentsPerRead);
            foreach (int[] chunk in ids.Chunk(FragmentsPerRead))
            {
                byId.Clear();
                foreach (Recording row in WhereIn<Recording, int>(Connection, "select * from \"Recording\" where \"Id\"", chunk)) byId[row.Id] = row;
                foreach (int id in chunk)
                    if (byId.TryGetValue(id, out Recording? row)) yield return row;
            }
        }
    }

    /// <summary>The bytes of all the session's fragments; 0 without any.</summary>
    public long GetRecordingTotalBytesBySession(Guid sessionId) =>
        Connection.ExecuteScalar<long>(
            "select coalesce(sum(\"RecordingLength\"), 0) from \"Recording\" where \"SessionId\" = ?", sessionId);

    /// <summary>The sample rate of the session's first stored fragment; fails when it has none.</summary>
    public int GetRecordingSampleRateBySession(Guid sessionId)
    {
        var rates = Connection.QueryScalars<int>(
            "select \"SampleRate\" from \"Recording\" where \"SessionId\" = ? order by \"Id\" limit 1", sessionId);
        if (rates.Count == 0)
            throw new InvalidOperationException("GetRecordingSampleRateBySession failure no recording for session " + sessionId.ToString("D", CultureInfo.InvariantCulture));
        return rates[0];
    }

    void BuildRing(int length)
    {
        var ring = new byte[RingLength][];
        for (int k = 0; k < RingLength; k++) ring[k] = new byte[length];
        _recordingRing = ring;
        _ringBusy = new int[RingLength];
        _recordingRingIndex = 0;
    }

    // One line when the writer falls a ring behind and one when it has caught up, not one per fragment.
    void NoteRing(bool pooled)
    {
        if (pooled == !_ringFull) return;
        _ringFull = !pooled;
        if (_ringFull) Log.W?.Log("warn recording ring full, copying fragments until the writer catches up");
        else Log.I?.Log("done recording ring caught up");
    }

    // Runs once per file, under the registry lock, before the writer task starts.
    protected override void CreateDbTablesOnceGlobally(DatabaseWriter writer)
    {
        try
        {
            foreach (var type in Tables) writer.Connection.CreateTable(type);
            Log.T?.Log("CreateDbTablesOnceGlobally Audio success");
        }
        catch (Exception ex)
        {
            Log.W?.Log("CreateDbTablesOnceGlobally Audio fail " + ex.Message);
        }
    }
}
