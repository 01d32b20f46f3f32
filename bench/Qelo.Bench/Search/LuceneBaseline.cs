/*
 * Indexes a list of paragraphs in memory with Lucene and answers queries with either list
 * positions or transcription ids. Build must run before any search, because it creates the reader
 * and the searcher. Each document stores only its position in the list, which leads a hit back to
 * its paragraph, so the list must not change order between Build and a search.
 */
using LexicalSearch;
using Lucene.Net.Analysis;
using Lucene.Net.Analysis.Standard;
using Lucene.Net.Analysis.TokenAttributes;
using Lucene.Net.Analysis.Util;
using Lucene.Net.Documents;
using Lucene.Net.Index;
using Lucene.Net.Search;
using Lucene.Net.Search.Similarities;
using Lucene.Net.Store;
using Lucene.Net.Util;

namespace Qelo.Bench;

/// <summary>
/// Lucene.Net over the same paragraphs, with BM25 at the same constants and the same stop
/// words, in memory: the yardstick for our index.
/// </summary>
sealed class LuceneBaseline : IDisposable
{
    const LuceneVersion Version = LuceneVersion.LUCENE_48;
    const string TextField = "text";
    const string DocField = "doc";

    readonly Analyzer _analyzer;
    readonly RAMDirectory _directory = new();
    readonly List<Paragraph> _paragraphs;
    DirectoryReader? _reader;
    IndexSearcher? _searcher;

    public LuceneBaseline(List<Paragraph> paragraphs, IEnumerable<string> stopWords)
    {
        _paragraphs = paragraphs;
        // StandardAnalyzer lower-cases tokens before it removes stop words, so with ignoreCase off
        // the stop words have to be in lower case to match.
        _analyzer = new StandardAnalyzer(Version, new CharArraySet(Version, stopWords.ToList(), ignoreCase: false));
    }

    /// <summary>
    /// Used for both writing and searching: BM25 length norms are encoded at index time, so the two
    /// sides must agree.
    /// </summary>
    static BM25Similarity Similarity() => new(1.2f, 0.75f);

    public void Build()
    {
        // CREATE replaces an earlier index, so Build can be repeated without doubling the
        // documents.
        var config = new IndexWriterConfig(Version, _analyzer) { Similarity = Similarity(), OpenMode = OpenMode.CREATE };
        using (var writer = new IndexWriter(_directory, config))
        {
            for (int i = 0; i < _paragraphs.Count; i++)
                writer.AddDocument(new Document
                {
                    new StoredField(DocField, i),
                    new TextField(TextField, _paragraphs[i].Text, Field.Store.NO),
                });
            writer.Commit();
        }
        // A reader sees the index as it was when opened, so each Build needs a new one.
        _reader?.Dispose();
        _reader = DirectoryReader.Open(_directory);
        _searcher = new IndexSearcher(_reader) { Similarity = Similarity() };
    }

    /// <summary>The best paragraphs' transcription ids, as our index answers them.</summary>
    public List<List<Guid>> Search(string query, int topK)
    {
        var hits = new List<List<Guid>>(topK);
        foreach (int doc in TopDocuments(query, topK)) hits.Add([.. _paragraphs[doc].Ids]);
        return hits;
    }

    /// <summary>
    /// Splits the query with the analyzer that indexed the text, so the terms match, and joins them
    /// with SHOULD: one matching term is enough, and more raise the score. A query of stop words
    /// alone finds nothing.
    /// </summary>
    public List<int> TopDocuments(string query, int topK)
    {
        var boolean = new BooleanQuery();
        using (TokenStream tokens = _analyzer.GetTokenStream(TextField, query))
        {
            // The same attribute object is refilled by each IncrementToken, so its text is copied
            // out with ToString.
            var term = tokens.AddAttribute<ICharTermAttribute>();
            // Lucene's token streams require Reset before the first token and End after the last.
            tokens.Reset();
            while (tokens.IncrementToken()) boolean.Add(new TermQuery(new Term(TextField, term.ToString())), Occur.SHOULD);
            tokens.End();
        }
        var found = new List<int>(topK);
        foreach (ScoreDoc hit in _searcher!.Search(boolean, topK).ScoreDocs)
            found.Add(_searcher.Doc(hit.Doc).GetField(DocField).GetInt32Value()!.Value);
        return found;
    }

    public void Dispose()
    {
        _reader?.Dispose();
        _directory.Dispose();
        _analyzer.Dispose();
    }
}
