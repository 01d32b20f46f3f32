using SQLite;
using Types;

namespace Qelo;

// Caption lines, pauses and translations.
public sealed partial class DataService
{
    const string ByCreated = " order by \"Created\"";

    public Transcription CreateTranscription(Guid sessionId, int userId, string speakerId, string transcript, string color,
        double startTime, double endTime, string languageCode)
    {
        var line = new Transcription
        {
            Id = Guid.NewGuid(), SessionId = sessionId, UserId = userId, SpeakerId = speakerId, Transcript = transcript,
            Color = color, Created = Time.Now, StartTime = startTime, EndTime = endTime, LanguageCode = languageCode,
        };
        Enqueue(connection => connection.Insert(line));
        return line;
    }

    public Transcription? GetTranscriptionWithId(Guid id) => Connection.Find<Transcription>(id);

    /// <summary>Queues the delete of that line only; its translations stay.</summary>
    public void DeleteTranscription(Guid id) => Enqueue(connection => connection.Delete<Transcription>(id));

    const string AllLines = "select * from \"Transcription\"" + ByCreated;

    /// <summary>
    /// Every line by creation, read when walked (again at each walk). Read whole: a walk row by
    /// row would hold the file's shared lock for as long as the caller takes, and keep the
    /// writer's inserts out.
    /// </summary>
    public IEnumerable<Transcription> GetAllTranscriptions() => OnWalk(() => Connection.Query<Transcription>(AllLines));

    /// <summary>
    /// The same, streamed row by row through the writer's own connection inside a queued action:
    /// there the lock keeps no write out, since the writer is the file's only one, and a
    /// whole-store list would make the index rebuild pause every thread for collections.
    /// </summary>
    public static IEnumerable<Transcription> GetAllTranscriptions(SQLiteConnection writerConnection) =>
        writerConnection.DeferredQuery<Transcription>(AllLines);

    const string UnendedSessionLines =
        "select t.* from \"Transcription\" t join \"Session\" s on s.\"Id\" = t.\"SessionId\" " +
        "where s.\"End\" is null order by t.\"SessionId\", t.\"Created\"";

    /// <summary>The lines of every session that has no end, session by session, through the writer's connection.</summary>
    public static List<Transcription> GetUnendedSessionTranscriptions(SQLiteConnection writerConnection) =>
        writerConnection.Query<Transcription>(UnendedSessionLines);

    /// <summary>The session's lines by creation, read when walked.</summary>
    public IEnumerable<Transcription> GetSessionTranscriptions(Guid sessionId) => GetSessionTranscriptions(Connection, sessionId);

    public static IEnumerable<Transcription> GetSessionTranscriptions(SQLiteConnection connection, Guid sessionId) =>
        OnWalk(() => SessionLines(connection, sessionId));

    public Transcription[] GetTranscriptionsBySession(Guid sessionId) => SessionLines(Connection, sessionId).ToArray();

    public IEnumerable<Transcription> GetUserSessionTranscriptions(Guid sessionId, int userId) =>
        OnWalk(() => Connection.Query<Transcription>(
            "select * from \"Transcription\" where \"SessionId\" = ? and \"UserId\" = ?" + ByCreated, sessionId, userId));

    public IEnumerable<Transcription> GetTranscriptionsByUser(int userId) =>
        OnWalk(() => Connection.Query<Transcription>("select * from \"Transcription\" where \"UserId\" = ?" + ByCreated, userId));

    /// <summary>The lines whose id is in <paramref name="ids"/>, read when walked, in the store's order.</summary>
    public IEnumerable<Transcription> GetTranscriptionsFromList(IEnumerable<Guid> ids) => GetTranscriptionsFromList(Connection, ids);

    public static IEnumerable<Transcription> GetTranscriptionsFromList(SQLiteConnection connection, IEnumerable<Guid> ids) =>
        WhereIn<Transcription, Guid>(connection, "select * from \"Transcription\" where \"Id\"", ids);

    /// <summary>The session's newest line, or none.</summary>
    public Transcription? GetLastTranscriptionSession(Guid sessionId) => LastLine(Connection, sessionId);

    static Transcription? LastLine(SQLiteConnection connection, Guid sessionId) => connection.FindWithQuery<Transcription>(
        "select * from \"Transcription\" where \"SessionId\" = ? order by \"Created\" desc limit 1", sessionId);

    /// <summary>
    /// The line <paramref name="transcriptId"/> when it belongs to the session and to an unmuted
    /// user who has a user row; otherwise nothing.
    /// </summary>
    public IEnumerable<Transcription> GetSessionTranscriptionsLastSeen(Guid sessionId, Guid transcriptId) =>
        Connection.Query<Transcription>(
            "select t.* from \"Transcription\" t join \"User\" u on u.\"Id\" = t.\"UserId\" " +
            "where t.\"SessionId\" = ? and t.\"Id\" = ? and u.\"IsMuted\" = 0 order by t.\"Created\"", sessionId, transcriptId);

    /// <summary>
    /// The <paramref name="n"/> lines of the session, by creation, that end with the line
    /// <paramref name="tail"/> (included); fewer when the tail is near the start, none when it is
    /// not in the session.
    /// </summary>
    public IEnumerable<Transcription> GetSessionTranscriptionsHistory(Guid sessionId, Guid tail, int n)
    {
        var lines = SessionLines(Connection, sessionId);
        int index = lines.FindIndex(line => line.Id == tail);
        if (index < 0 || n <= 0) return [];
        int first = Math.Max(0, index - n + 1);
        return lines.GetRange(first, index - first + 1);
    }

    public void CreateTranscriptionBreak(int userId, Guid sessionId, Guid? lastTranscriptId, TranscriptionBreakStatus status)
    {
        var pause = new TranscriptionBreak
        {
            Id = Guid.NewGuid(), UserId = userId, SessionId = sessionId, LastTranscriptId = lastTranscriptId, Status = status, Created = Time.Now,
        };
        Enqueue(connection => connection.Insert(pause));
    }

    /// <summary>
    /// Queues a pause or resume point after the session's newest line, which the writer looks up
    /// when it runs: after the lines queued before it, and without making the caller wait for a
    /// scan of the whole store.
    /// </summary>
    public void CreateTranscriptionBreakAfterLastLine(int userId, Guid sessionId, TranscriptionBreakStatus status)
    {
        var pause = new TranscriptionBreak { Id = Guid.NewGuid(), UserId = userId, SessionId = sessionId, Status = status, Created = Time.Now };
        Enqueue(connection =>
        {
            pause.LastTranscriptId = LastLine(connection, sessionId)?.Id;
            connection.Insert(pause);
        });
    }

    public List<TranscriptionBreak> GetSessionTranscriptionBreaks(Guid sessionId) =>
        Connection.Query<TranscriptionBreak>("select * from \"TranscriptionBreak\" where \"SessionId\" = ?" + ByCreated, sessionId);

    public Translation CreateTranslation(Guid transcriptionId, string origin, string langCode, string text)
    {
        var translation = new Translation
        {
            Id = Guid.NewGuid(), TranscriptionId = transcriptionId, Origin = origin, LangCode = langCode, Text = text, Created = Time.Now,
        };
        Enqueue(connection => connection.Insert(translation));
        return translation;
    }

    /// <summary>The translations of <paramref name="transcripts"/>: ids taken now, rows read when walked.</summary>
    public IEnumerable<Translation> GetTranslatedTranscripts(IEnumerable<Transcription> transcripts) =>
        WhereIn<Translation, Guid>(Connection, "select * from \"Translation\" where \"TranscriptionId\"", transcripts.Select(t => t.Id));

    static List<Transcription> SessionLines(SQLiteConnection connection, Guid sessionId) =>
        connection.Query<Transcription>("select * from \"Transcription\" where \"SessionId\" = ?" + ByCreated, sessionId);

    // A sequence whose query runs at every walk, on the walking thread.
    static IEnumerable<T> OnWalk<T>(Func<List<T>> read)
    {
        foreach (var row in read()) yield return row;
    }
}
