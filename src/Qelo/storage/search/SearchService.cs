using LexicalSearch;
using SQLite;
using Types;

namespace Qelo;

/// <summary>
/// Owns the one transcript index of the process. The first service queues the load of the index
/// from its folder, or a build from every stored transcript when there is no readable folder;
/// sessions are added when they stop, or at the next load when a run left them open, each row
/// only once. The load and every change run on the main store's writer task, after the
/// transcript writes queued before them, and read through the writer's own connection, so no
/// caller waits for them. One reader-writer lock keeps searches
/// and saves (readers) from overlapping changes (writers); a load or rebuild is made aside and
/// swapped in whole.
/// </summary>
public sealed class SearchService
{
    static InvertedIndex? _index;
    static readonly ReaderWriterLockSlim _indexLock = new(LockRecursionPolicy.NoRecursion);

    readonly Logger _log = new("SearchService");

    public SearchService()
    {
        if (AppState.PersistentPath == null)
            throw new InvalidOperationException("SearchService failure AppState.PersistentPath is null");
        IndexPath = Path.Combine(AppState.PersistentPath, AppState.IndexDirName);
        LoadIndexOnceGlobally();
    }

    /// <summary>The process's service, made on first use; the web server makes it at start-up, so its load is queued before any session.</summary>
    public static SearchService The => Shared<SearchService>.GetOrMake();

    /// <summary>The folder of the index files.</summary>
    public string IndexPath { get; }

    /// <summary>Queues a full rebuild from every stored transcript on <paramref name="db"/>'s writer.</summary>
    public void RebuildIndex(DataService db)
    {
        _log.T?.Log("RebuildIndex()");
        if (!CheckIndex()) return;
        db.Enqueue(Rebuild);
    }

    /// <summary>Queues the indexing of one session's transcripts on <paramref name="db"/>'s writer.</summary>
    public void AddSession(Guid sessionId, DataService db)
    {
        _log.T?.Log("AddSession()");
        if (!CheckIndex()) return;
        db.Enqueue(connection => AddSessionNow(connection, sessionId));
    }

    /// <summary>
    /// The rows of the best paragraphs for <paramref name="query"/>, read through
    /// <paramref name="db"/> on the caller's thread. No match gives one empty list; no index, no lists.
    /// </summary>
    public QueryResponse Search(string? query, DataService db)
    {
        _log.T?.Log("Search()");
        var response = new QueryResponse();
        List<List<Guid>>? hits = Reading(() => CheckIndex() ? _index!.Search(query ?? "", AppState.TopK).ToList() : null);
        foreach (List<Guid> ids in hits ?? [])
            response.results.Add(InParagraphOrder(ids, db.GetTranscriptionsFromList(ids)));
        return response;
    }

    // The store answers an id list in its key order; a hit reads in the order it was spoken.
    // Rows deleted since the paragraph was indexed are left out.
    static List<Transcription> InParagraphOrder(List<Guid> ids, IEnumerable<Transcription> rows)
    {
        Dictionary<Guid, Transcription> byId = rows.ToDictionary(row => row.Id);
        var ordered = new List<Transcription>(byId.Count);
        foreach (Guid id in ids)
            if (byId.TryGetValue(id, out Transcription? row)) ordered.Add(row);
        return ordered;
    }

    /// <summary>Forgets the process-wide index and service. Tests only.</summary>
    internal static void ResetForTests()
    {
        Changing(() => _index = null);
        Shared<SearchService>.ResetForTests();
    }

    void LoadIndexOnceGlobally() => Changing(() =>
    {
        if (_index != null) return;
        _log.D?.Log("Creating a new global InvertedIndex instance");
        SafelyLoadOrBuild();
    });

    static T Reading<T>(Func<T> read)
    {
        _indexLock.EnterReadLock();
        try { return read(); }
        finally { _indexLock.ExitReadLock(); }
    }

    static void Changing(Action change)
    {
        _indexLock.EnterWriteLock();
        try { change(); }
        finally { _indexLock.ExitWriteLock(); }
    }

    // Under the lock on the constructing thread: an empty index to start from, and the load
    // queued first on the writer, so every change queued later finds it done.
    void SafelyLoadOrBuild()
    {
        try
        {
            _index = NewIndex();
            // The load reads through the writer's connection, so this handle's own is not kept.
            using var db = new DataService();
            db.Enqueue(LoadOrBuild);
        }
        catch (Exception e)
        {
            _log.W?.Log($"Failed to load or create the InvertedIndex instance: {e.Message}");
            _index = null;
        }
    }

    // On the writer task. A folder that does not load is rebuilt.
    void LoadOrBuild(SQLiteConnection connection)
    {
        if (Directory.Exists(IndexPath))
        {
            _log.D?.Log("Index present, loading.");
            InvertedIndex loaded = NewIndex();
            if (loaded.Deserialize(IndexPath))
            {
                Changing(() => _index = loaded);
                // A run that ended without stopping its session (killed, or the power gone) never
                // indexed it; no session of this run is stored yet, so every open one is such.
                AddNow(() => DataService.GetUnendedSessionTranscriptions(connection));
                return;
            }
            _log.W?.Log("Rebuild index, the stored one did not load");
        }
        else
        {
            _log.D?.Log("Index not present, building.");
        }
        Rebuild(connection);
    }

    bool CheckIndex()
    {
        if (_index != null) return true;
        _log.W?.Log("Null index encountered");
        return false;
    }

    static InvertedIndex NewIndex() => new(AppState.VocabSize, AppState.Ngrams, AppState.StopWords);

    static Parser NewParser() => new(AppState.ParagraphLength);

    // On the writer task. Searches go on against the old index until the new one is whole.
    void Rebuild(SQLiteConnection connection)
    {
        try
        {
            InvertedIndex fresh = NewIndex();
            fresh.Add(NewParser().AsParagraphs(DataService.GetAllTranscriptions(connection)));
            fresh.Serialize(IndexPath);
            Changing(() => _index = fresh);
            _log.D?.Log($"Rebuild index done, {fresh.DocumentCount} paragraphs");
        }
        catch (Exception e)
        {
            _log.W?.Log("Rebuild index fail, the old index stays: " + e.Message);
        }
    }

    // On the writer task, where every change happens, so the rows the index holds cannot change
    // while the new ones are picked out. Rows a build or an earlier add already took are left
    // out: a build that ran while the session was open has read its first lines. The rows are
    // read and cut before taking the lock, so a search waits only for the in-memory change; the
    // save that follows reads beside searches, and is skipped when nothing was added.
    void AddSessionNow(SQLiteConnection connection, Guid sessionId) =>
        AddNow(() => DataService.GetSessionTranscriptions(connection, sessionId).ToList());

    void AddNow(Func<List<Transcription>> read)
    {
        List<Paragraph> paragraphs;
        try
        {
            List<Transcription> rows = read();
            List<Transcription> fresh = Reading(() => _index is { } index ? rows.FindAll(row => !index.Holds(row.Id)) : []);
            paragraphs = NewParser().AsParagraphs(fresh).ToList();
        }
        catch (Exception e)
        {
            _log.W?.Log("Add session fail, nothing indexed: " + e.Message);
            return;
        }
        if (paragraphs.Count == 0)
        {
            _log.T?.Log("Add session skip, nothing new to index");
            return;
        }
        InvertedIndex? changed = null;
        Changing(() =>
        {
            if (!CheckIndex()) return;
            _index!.Add(paragraphs);
            changed = _index;
        });
        if (changed != null) Reading(() => changed.Serialize(IndexPath));
    }
}
