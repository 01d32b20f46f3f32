/*
 * Ranks paragraphs against a text query by BM25 and keeps the index on disk between runs.
 * AddParagraph gives each paragraph the next document id and records its tokens and token runs as
 * postings; Search scores the query's runs through Score and UpdateScores and turns the best ids
 * back into transcription ids. A document id is a position shared by the document list and the
 * length list, so these, the postings, the held ids and the length total must change together.
 * Serialize writes four files under one save id, and Deserialize checks them against each other
 * before replacing the state.
 */
using System.Text;
using Qelo;

namespace LexicalSearch;

/// <summary>
/// An in-memory BM25 index over paragraphs, saved to four files in one folder. A term's document
/// frequency is the length of its posting list; the document-frequency file is written from it and
/// checked against the postings on load. It has no lock of its own: the owner keeps searches
/// from overlapping changes.
/// </summary>
public sealed class InvertedIndex
{
    /// <summary>
    /// Limits the gain from repeating a term: in a document of average length, one occurrence
    /// weighs 1, three weigh about 1.57, and the weight stays below K1 + 1 = 2.2.
    /// </summary>
    const double K1 = 1.2;
    /// <summary>
    /// Sets how strongly length counts, from 0 for not at all to 1 for fully. At twice the average
    /// length, one occurrence weighs about 0.71 instead of 1.
    /// </summary>
    const double B = 0.75;

    internal const string TermFrequenciesFile = "termFrequencies.bin";
    internal const string DocumentFrequenciesFile = "documentFrequencies.bin";
    internal const string DocumentsFile = "documents.bin";
    internal const string DocumentLengthsFile = "documentLengths.bin";
    internal static readonly string[] FileNames = [TermFrequenciesFile, DocumentFrequenciesFile, DocumentsFile, DocumentLengthsFile];
    /// <summary>
    /// Serialize cuts this suffix off again to find the final name.
    /// </summary>
    const string TempSuffix = ".tmp";
    const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Term to postings, compared ordinally. Replaced as a whole by Deserialize, hence not
    /// readonly.
    /// </summary>
    Dictionary<string, Postings> _termFrequencies;
    /// <summary>
    /// Document id is the position in this list; the value holds the transcription ids the
    /// paragraph was built from.
    /// </summary>
    List<List<Guid>> _documents = [];
    /// <summary>
    /// Token count per document, at the same positions as _documents. Stop words and terms refused
    /// by a full vocabulary are counted too.
    /// </summary>
    List<int> _documentLengths = [];
    // Every transcription id of every document, so the owner can add a row only once.
    HashSet<Guid> _heldIds = [];
    readonly HashSet<string> _stopWords = new(StringComparer.Ordinal);
    /// <summary>
    /// The most distinct terms that adding may reach, token runs included.
    /// </summary>
    readonly int _vocabSize;
    readonly int _ngrams;
    readonly Logger _log = new("InvertedIndex");
    /// <summary>
    /// Sum of _documentLengths, kept up to date so that the average needs no pass over all
    /// documents.
    /// </summary>
    long _totalDocLength;

    /// <summary>
    /// A negative vocabSize becomes 0, which lets no term in; ngrams below 1 becomes 1, so single
    /// tokens are always indexed. A null stopWords skips the list, and a list that cannot be loaded
    /// is logged without failing construction.
    /// </summary>
    public InvertedIndex(int vocabSize, int ngrams, string? stopWords)
    {
        _vocabSize = Math.Max(0, vocabSize);
        _ngrams = Math.Max(1, ngrams);
        _termFrequencies = new Dictionary<string, Postings>(_vocabSize, StringComparer.Ordinal);
        if (stopWords != null) LoadStopWords(stopWords);
    }

    public int DocumentCount => _documents.Count;

    public int TermCount => _termFrequencies.Count;

    /// <summary>True when a document already holds the transcription <paramref name="id"/>.</summary>
    public bool Holds(Guid id) => _heldIds.Contains(id);

    public void Add(IEnumerable<Paragraph> paragraphs)
    {
        int count = 0;
        foreach (Paragraph paragraph in paragraphs)
        {
            AddParagraph(paragraph);
            count++;
        }
        _log.T?.Log($"Added {count} paragraphs");
    }

    /// <summary>
    /// Appends to the document list, the held ids and the lengths before indexing terms. A
    /// paragraph without tokens still takes an id, with length 0, so the positions stay aligned.
    /// </summary>
    public void AddParagraph(Paragraph paragraph)
    {
        int docId = _documents.Count;
        _documents.Add([.. paragraph.Ids]);
        _heldIds.UnionWith(paragraph.Ids);
        using var tokens = new Tokens(paragraph.Text);
        _documentLengths.Add(tokens.Count);
        _totalDocLength += tokens.Count;
        // Span lookups test a run against the dictionary and the stop words without making a
        // string for each one.
        var terms = _termFrequencies.GetAlternateLookup<ReadOnlySpan<char>>();
        var stopWords = _stopWords.GetAlternateLookup<ReadOnlySpan<char>>();
        // From each start token, takes runs of 1 to _ngrams tokens that fit. With three tokens and
        // _ngrams 2 the runs cover tokens 0, 0-1, 1, 1-2 and 2.
        for (int i = 0; i < tokens.Count; i++)
            for (int length = 1; length <= _ngrams && i + length <= tokens.Count; length++)
                AddToIndex(tokens.Run(i, length), docId, terms, stopWords);
    }

    // Only ever called for the newest document, so each posting list stays in id order. A term
    // becomes a string only when it is new to the index.
    void AddToIndex(ReadOnlySpan<char> term, int docId,
        Dictionary<string, Postings>.AlternateLookup<ReadOnlySpan<char>> terms,
        HashSet<string>.AlternateLookup<ReadOnlySpan<char>> stopWords)
    {
        // The whole run is compared, so a stop word is dropped when it stands alone but can still
        // be part of a longer run.
        if (stopWords.Contains(term)) return;
        if (!terms.TryGetValue(term, out Postings? postings))
        {
            // A full vocabulary refuses new terms only; terms already held go on collecting
            // postings.
            if (_termFrequencies.Count >= _vocabSize) return;
            postings = new Postings();
            _termFrequencies.Add(term.ToString(), postings);
        }
        postings.Increment(docId);
    }

    /// <summary>
    /// The best paragraphs for <paramref name="query"/>, best first, each as its transcription ids.
    /// A query that scores nothing yields one empty list.
    /// </summary>
    public IEnumerable<List<Guid>> Search(string query, int topK)
    {
        // As an iterator, this body runs when the result is enumerated and not when Search is
        // called. The owner must therefore keep changes away until the enumeration is finished.
        List<int>? best;
        // The pooled score arrays go back before the first result is handed out; Top has copied
        // the ids into a list of its own.
        using (DocumentScores scores = Score(query))
        {
            _log.T?.Log($"Query retrieved {scores.Count} documents");
            // Null means that no document scored. A topK of 0 or less with scored documents gives
            // an empty list instead, and so no results at all.
            best = scores.Count == 0 ? null : scores.Top(topK);
        }
        if (best == null)
        {
            yield return [];
            yield break;
        }
        // Each id list is copied, so a caller that changes its result does not change the index.
        foreach (int docId in best)
            yield return [.. _documents[docId]];
    }

    /// <summary>
    /// Scores every document holding a term of the query: its tokens, then its runs of 2 to
    /// _ngrams tokens by start position and length. A term given twice is scored twice.
    /// </summary>
    internal DocumentScores Score(string query)
    {
        // Sized for the current document count, which bounds the ids found in postings. The caller
        // owns the result and must dispose it.
        var scores = new DocumentScores(_documents.Count);
        using var tokens = new Tokens(query);
        // Single tokens go first, and the order matters: DocumentScores ranks equal scores by
        // which document was scored first, so swapping the two loops could reorder ties.
        for (int i = 0; i < tokens.Count; i++)
            UpdateScores(tokens.Run(i, 1), scores);
        for (int i = 0; i < tokens.Count; i++)
            for (int length = 2; length <= _ngrams && i + length <= tokens.Count; length++)
                UpdateScores(tokens.Run(i, length), scores);
        return scores;
    }

    /// <summary>
    /// Adds one term's share to each document that holds it; a term not in the index leaves the
    /// scores as they are.
    /// </summary>
    public void UpdateScores(ReadOnlySpan<char> term, DocumentScores scores)
    {
        if (!_termFrequencies.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(term, out Postings? postings)) return;
        // The posting list has one entry per document, so its length is the document frequency and
        // the weight is worked out once per term.
        double idf = Idf(postings.Count);
        double averageLength = AverageDocLength();
        foreach (Posting posting in postings.Items)
        {
            double tf = posting.Count;
            double length = _documentLengths[posting.DocId];
            // BM25 term weight: idf times a frequency part that levels off and shrinks with
            // length. With tf 1 and a length twice the average, the divisor is 1 + 1.2 * 1.75 =
            // 3.1, giving 2.2 / 3.1, about 0.71 times idf.
            scores.Add(posting.DocId, idf * tf * (K1 + 1) / (tf + K1 * (1 - B + B * length / averageLength)));
        }
    }

    /// <summary>The BM25 inverse document frequency of a term the index holds; always above 0.</summary>
    public double UnsafeIdf(string term) => Idf(_termFrequencies[term].Count);

    /// <summary>
    /// Rare terms weigh more: with 10 documents, df 1 gives ln(9.5 / 1.5 + 1), about 1.99, and df
    /// 10 gives about 0.05. The 1 added inside the logarithm keeps the result positive even for a
    /// term found in every document.
    /// </summary>
    double Idf(double df)
    {
        double n = _documents.Count;
        return Math.Log((n - df + 0.5) / (df + 0.5) + 1);
    }

    /// <summary>
    /// The cast forces a floating-point division: lengths 3 and 4 average 3.5, not 3. An empty
    /// index gives NaN rather than an exception.
    /// </summary>
    public double AverageDocLength() => (double)_totalDocLength / _documents.Count;

    /// <summary>
    /// Empties all per-document state together, so the next document gets id 0 again. Stop words
    /// and the limits set at construction stay.
    /// </summary>
    public void Clear()
    {
        _termFrequencies.Clear();
        _documents.Clear();
        _documentLengths.Clear();
        _heldIds.Clear();
        _totalDocLength = 0;
        _log.T?.Log("Index cleared");
    }

    /// <summary>
    /// Lower-cases the text and splits it at white space into tokens of a to z and 0 to 9;
    /// every other character is dropped without splitting.
    /// </summary>
    public static List<string> PreprocessText(string text)
    {
        // Uses the same Tokens type as indexing and searching, so the list shows the single tokens
        // both work with.
        using var tokens = new Tokens(text);
        var list = new List<string>(tokens.Count);
        for (int i = 0; i < tokens.Count; i++) list.Add(tokens.Run(i, 1).ToString());
        return list;
    }

    /// <summary>
    /// Reads an embedded resource with one word per line; the trim also removes the carriage return
    /// of a Windows line ending.
    /// </summary>
    void LoadStopWords(string name)
    {
        try
        {
            int count = 0;
            foreach (string line in ReadStopwordsFile(name).Split('\n'))
            {
                string word = line.Trim();
                if (word.Length == 0) continue;
                // Stored as written and compared ordinally, so a line has effect only when it
                // equals an indexed term exactly.
                _stopWords.Add(word);
                count++;
            }
            _log.T?.Log($"Loaded {count} stop words from {name}");
        }
        catch (Exception e)
        {
            // After a failure the index works without stop words instead of with part of the list.
            _stopWords.Clear();
            _log.W?.Log("Failed to load stopwords file " + name + ": " + e.Message);
        }
    }

    static string ReadStopwordsFile(string name)
    {
        using Stream stream = typeof(InvertedIndex).Assembly.GetManifestResourceStream(name)
            ?? throw new FileNotFoundException("no packaged resource named " + name);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Saves the index to <paramref name="folder"/>. The four files are written aside and renamed
    /// over the old ones only when all four are complete, so a failed save leaves the old set.
    /// </summary>
    public bool Serialize(string folder)
    {
        // Temporary paths of this save, so that the catch block can remove them.
        var staged = new List<string>(FileNames.Length);
        try
        {
            if (!Directory.Exists(folder))
            {
                _log.D?.Log("Creating index directory " + folder);
                // The overload that takes a Unix mode is not supported on Windows. The mode
                // applies only to a folder created here; an existing one keeps its own.
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
                else Directory.CreateDirectory(folder, FolderMode);
            }
            // One header for all four files: the fresh save id lets CheckAgree refuse a folder
            // that mixes files from two saves.
            var header = new IndexFile.Header(Guid.NewGuid(), _documents.Count);
            Stage(folder, TermFrequenciesFile, header, WriteTermFrequencies, staged);
            Stage(folder, DocumentFrequenciesFile, header, WriteDocumentFrequencies, staged);
            Stage(folder, DocumentsFile, header, WriteDocuments, staged);
            Stage(folder, DocumentLengthsFile, header, WriteDocumentLengths, staged);
            // Starts only after the fourth file is written and flushed. "documents.bin.tmp" loses
            // its last four characters and replaces "documents.bin".
            foreach (string temp in staged)
                File.Move(temp, temp[..^TempSuffix.Length], overwrite: true);
            _log.D?.Log("Index serialized to " + folder);
            return true;
        }
        catch (Exception e)
        {
            // Paths that were already renamed or never created are harmless here, because deleting
            // a missing file does nothing.
            foreach (string temp in staged) TryDelete(temp);
            _log.W?.Log("Error serializing index to " + folder + ": " + e.Message);
            return false;
        }
    }

    static void Stage(string folder, string name, IndexFile.Header header, Action<BinaryWriter> writeBody, List<string> staged)
    {
        string temp = Path.Combine(folder, name + TempSuffix);
        // Noted before the write, so a file left half written by an error is cleaned up too.
        staged.Add(temp);
        IndexFile.Write(temp, header, writeBody, FileMode600);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception) { /* a leftover temporary file is overwritten by the next save */ }
    }

    /// <summary>
    /// Layout: term count, then for each term its text, its number of postings, and a document id
    /// and occurrence count per posting. ReadTermFrequencies must read in the same order. The 7-bit
    /// encoding keeps small numbers short: up to 127 takes one byte, 300 takes two.
    /// </summary>
    void WriteTermFrequencies(BinaryWriter writer)
    {
        writer.Write7BitEncodedInt(_termFrequencies.Count);
        foreach ((string term, Postings postings) in _termFrequencies)
        {
            writer.Write(term);
            writer.Write7BitEncodedInt(postings.Count);
            foreach (Posting posting in postings.Items)
            {
                writer.Write7BitEncodedInt(posting.DocId);
                writer.Write7BitEncodedInt(posting.Count);
            }
        }
    }

    /// <summary>
    /// Repeats each term with its posting count, which gives CheckAgree a second source to compare
    /// with the postings.
    /// </summary>
    void WriteDocumentFrequencies(BinaryWriter writer)
    {
        writer.Write7BitEncodedInt(_termFrequencies.Count);
        foreach ((string term, Postings postings) in _termFrequencies)
        {
            writer.Write(term);
            writer.Write7BitEncodedInt(postings.Count);
        }
    }

    void WriteDocuments(BinaryWriter writer)
    {
        // One 16-byte buffer reused for all ids. ReadDocuments reads the same 16 bytes back
        // through the Guid constructor, which expects this byte order.
        Span<byte> bytes = stackalloc byte[16];
        writer.Write7BitEncodedInt(_documents.Count);
        foreach (List<Guid> ids in _documents)
        {
            writer.Write7BitEncodedInt(ids.Count);
            foreach (Guid id in ids)
            {
                id.TryWriteBytes(bytes);
                writer.Write(bytes);
            }
        }
    }

    void WriteDocumentLengths(BinaryWriter writer)
    {
        writer.Write7BitEncodedInt(_documentLengths.Count);
        foreach (int length in _documentLengths) writer.Write7BitEncodedInt(length);
    }

    /// <summary>
    /// Loads the index from <paramref name="folder"/>. The index is replaced only when all four
    /// files read whole and agree with each other; otherwise it stays as it was and the answer is false.
    /// </summary>
    public bool Deserialize(string folder)
    {
        if (!Directory.Exists(folder))
        {
            _log.W?.Log("Index directory " + folder + " does not exist");
            return false;
        }
        try
        {
            // All four files are read into locals, so an exception up to and including CheckAgree
            // leaves the current index untouched.
            var terms = IndexFile.Read(Path.Combine(folder, TermFrequenciesFile), ReadTermFrequencies);
            var frequencies = IndexFile.Read(Path.Combine(folder, DocumentFrequenciesFile), ReadDocumentFrequencies);
            var documents = IndexFile.Read(Path.Combine(folder, DocumentsFile), ReadDocuments);
            var lengths = IndexFile.Read(Path.Combine(folder, DocumentLengthsFile), ReadDocumentLengths);
            CheckAgree(terms, frequencies, documents, lengths);

            _termFrequencies = terms.Body;
            _documents = documents.Body;
            // Held ids and the length total are not saved; both are rebuilt from the loaded lists.
            _heldIds = documents.Body.SelectMany(ids => ids).ToHashSet();
            _documentLengths = lengths.Body;
            _totalDocLength = 0;
            foreach (int length in _documentLengths) _totalDocLength += length;
            _log.D?.Log("Index deserialized from " + folder);
            return true;
        }
        catch (Exception e)
        {
            _log.W?.Log("Error deserializing index from " + folder + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Carries the header along with the body, because IndexFile.Read returns only what its
    /// callback returns and CheckAgree needs all four headers.
    /// </summary>
    readonly record struct Loaded<T>(IndexFile.Header Header, T Body);

    static void CheckAgree(
        Loaded<Dictionary<string, Postings>> terms,
        Loaded<Dictionary<string, int>> frequencies,
        Loaded<List<List<Guid>>> documents,
        Loaded<List<int>> lengths)
    {
        // Record equality compares both save id and document count.
        if (terms.Header != frequencies.Header || terms.Header != documents.Header || terms.Header != lengths.Header)
            throw new InvalidDataException("index files come from different saves");
        // Equal counts together with the lookup below prove that both files hold the same terms;
        // without this test, extra terms in the frequency file would pass unnoticed.
        if (terms.Body.Count != frequencies.Body.Count)
            throw new InvalidDataException("term counts differ");
        foreach ((string term, Postings postings) in terms.Body)
            if (!frequencies.Body.TryGetValue(term, out int df) || df != postings.Count)
                throw new InvalidDataException("document frequency of '" + term + "' disagrees");
    }

    Loaded<Dictionary<string, Postings>> ReadTermFrequencies(IndexFile.Header header, BinaryReader reader)
    {
        int count = IndexFile.ReadCount(reader);
        // Room for the larger of the saved terms and the vocabulary limit. A file with more terms
        // than _vocabSize keeps them all, and AddToIndex then admits no new ones.
        var terms = new Dictionary<string, Postings>(Math.Max(count, _vocabSize), StringComparer.Ordinal);
        for (int t = 0; t < count; t++)
        {
            string term = reader.ReadString();
            var postings = new Postings();
            int docs = IndexFile.ReadCount(reader);
            for (int p = 0; p < docs; p++)
            {
                int docId = reader.Read7BitEncodedInt();
                int occurrences = reader.Read7BitEncodedInt();
                // UpdateScores uses the id as a position in the length list without a test of its
                // own, so an id outside the header's document count must be refused here.
                if (docId < 0 || docId >= header.DocumentCount || occurrences <= 0)
                    throw new InvalidDataException("posting of '" + term + "' out of range");
                postings.Append(docId, occurrences);
            }
            // A repeated term makes Add throw, which Deserialize turns into a failed load.
            terms.Add(term, postings);
        }
        return new(header, terms);
    }

    Loaded<Dictionary<string, int>> ReadDocumentFrequencies(IndexFile.Header header, BinaryReader reader)
    {
        int count = IndexFile.ReadCount(reader);
        var frequencies = new Dictionary<string, int>(count, StringComparer.Ordinal);
        // Arguments are evaluated left to right, so the term is read before its count, as they
        // were written.
        for (int t = 0; t < count; t++)
            frequencies.Add(reader.ReadString(), IndexFile.ReadNonNegative(reader));
        return new(header, frequencies);
    }

    static Loaded<List<List<Guid>>> ReadDocuments(IndexFile.Header header, BinaryReader reader)
    {
        int count = ReadDocumentCount(header, reader);
        var documents = new List<List<Guid>>(count);
        Span<byte> bytes = stackalloc byte[16];
        for (int d = 0; d < count; d++)
        {
            int ids = IndexFile.ReadCount(reader);
            var list = new List<Guid>(ids);
            for (int i = 0; i < ids; i++)
            {
                // Reads from the underlying stream at the reader's position. A short read throws
                // EndOfStreamException, which IndexFile.Read reports as damaged data.
                reader.BaseStream.ReadExactly(bytes);
                list.Add(new Guid(bytes));
            }
            documents.Add(list);
        }
        return new(header, documents);
    }

    static Loaded<List<int>> ReadDocumentLengths(IndexFile.Header header, BinaryReader reader)
    {
        int count = ReadDocumentCount(header, reader);
        var lengths = new List<int>(count);
        // Zero is allowed, since a paragraph may have no tokens.
        for (int d = 0; d < count; d++) lengths.Add(IndexFile.ReadNonNegative(reader));
        return new(header, lengths);
    }

    /// <summary>
    /// Used for the documents and the lengths alike. With the headers found equal by CheckAgree,
    /// both lists have the same size, and the posting ids checked against that count are valid
    /// positions in each.
    /// </summary>
    static int ReadDocumentCount(IndexFile.Header header, BinaryReader reader)
    {
        int count = IndexFile.ReadCount(reader);
        if (count != header.DocumentCount) throw new InvalidDataException("document count disagrees with its header");
        return count;
    }
}
