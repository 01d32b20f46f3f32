using LexicalSearch;
using Types;
using static Qelo.Bench.Measure;

namespace Qelo.Bench;

/// <summary>
/// Search latency and rebuild time of the transcript index on generated caption lines, against
/// Lucene.Net's BM25 on the same paragraphs and queries in the same run; then the search service
/// on a real store file.
/// Options: --lines N (100000), --queries N (1000), --seed N (7).
/// </summary>
static class SearchBench
{
    const int TopK = 10;
    const int BuildRounds = 5;
    const double FixedStepMs = 20;

    public static int Run(string[] args)
    {
        int lines = Option(args, "--lines", 100_000);
        int queryCount = Option(args, "--queries", 1000);
        int seed = Option(args, "--seed", 7);

        var corpus = new TranscriptCorpus(seed);
        List<Transcription> rows = corpus.Lines(lines);
        List<string> queries = corpus.Queries(queryCount);
        var parser = new Parser(AppState.ParagraphLength);
        double parseMs = Time(() => parser.AsParagraphs(rows).ToList(), out List<Paragraph> paragraphs);
        Console.WriteLine($"search: {lines} lines, {paragraphs.Count} paragraphs, {queries.Count} queries, top {TopK}");
        Console.WriteLine($"cut into paragraphs: {Ms(parseMs)} ms");

        InvertedIndex ours = NewIndex();
        using var lucene = new LuceneBaseline(paragraphs, StopWords());
        double oursBuild = Median(BuildRounds, () => { ours = NewIndex(); ours.Add(paragraphs); });
        double luceneBuild = Median(BuildRounds, lucene.Build);
        Console.WriteLine($"build in memory (median of {BuildRounds}): ours {Ms(oursBuild)} ms, Lucene.Net {Ms(luceneBuild)} ms, ratio ours/Lucene {Ratio(oursBuild, luceneBuild)}");
        Console.WriteLine($"terms held: {ours.TermCount} (cap {AppState.VocabSize})");
        ReportFiles(ours);

        WarmUp(() => { foreach (string query in queries) { _ = ours.Search(query, TopK).ToList(); lucene.Search(query, TopK); } });
        var oursMs = new double[queries.Count];
        var luceneMs = new double[queries.Count];
        for (int i = 0; i < queries.Count; i++)
        {
            oursMs[i] = Time(() => ours.Search(queries[i], TopK).ToList(), out _);
            luceneMs[i] = Time(() => lucene.Search(queries[i], TopK), out _);
        }
        Console.WriteLine(LatencyHeader);
        PrintLatency("ours", oursMs);
        PrintLatency("Lucene.Net", luceneMs);
        Console.WriteLine($"ratio ours/Lucene: median {Ratio(Percentile(oursMs, 50), Percentile(luceneMs, 50))}, p99 {Ratio(Percentile(oursMs, 99), Percentile(luceneMs, 99))}, mean {Ratio(oursMs.Average(), luceneMs.Average())}");
        // Ours counts stop words in a paragraph's length and Lucene does not, so rankings differ a little.
        Console.WriteLine($"top-{TopK} agreement with Lucene.Net: {Agreement(ours, lucene, queries):P1} of hits shared");
        AgreementWithoutStopWords(paragraphs, queries);
        double worst = oursMs.Max();
        Console.WriteLine($"slowest search {Ms(worst)} ms of the {FixedStepMs} ms fixed step: {(worst < FixedStepMs / 4 ? "well inside" : worst < FixedStepMs ? "inside" : "OVER")}");

        SearchStoreBench.Run(rows, queries);
        return 0;
    }

    /// <summary>
    /// Runs the work twice, then gives the runtime's background recompilation of hot code a
    /// moment, so the figures are of steady state and not of the switch between code versions.
    /// </summary>
    internal static void WarmUp(Action work)
    {
        work();
        work();
        Thread.Sleep(500);
        GC.Collect();
    }

    static InvertedIndex NewIndex() => new(AppState.VocabSize, AppState.Ngrams, AppState.StopWords);

    static void ReportFiles(InvertedIndex index)
    {
        string root = Directory.CreateTempSubdirectory("qelo-bench-").FullName;
        string folder = Path.Combine(root, AppState.IndexDirName);
        try
        {
            double save = Time(() => index.Serialize(folder), out bool saved);
            double load = Time(() => NewIndex().Deserialize(folder), out bool loaded);
            long bytes = Directory.GetFiles(folder).Sum(file => new FileInfo(file).Length);
            Console.WriteLine($"save {Ms(save)} ms ({(saved ? "ok" : "FAILED")}), load {Ms(load)} ms ({(loaded ? "ok" : "FAILED")}), {bytes / 1024} KiB on disk");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static double Agreement(InvertedIndex ours, LuceneBaseline lucene, List<string> queries)
    {
        long shared = 0, total = 0;
        foreach (string query in queries)
        {
            List<int> mine = ours.Score(query).Top(TopK);
            List<int> theirs = lucene.TopDocuments(query, TopK);
            shared += mine.Intersect(theirs).Count();
            total += Math.Max(mine.Count, theirs.Count);
        }
        return total == 0 ? 1 : (double)shared / total;
    }

    // With no stop words both engines count the same tokens per document, so what still separates
    // the rankings is Lucene keeping each document length in one byte: close scores swap places.
    static void AgreementWithoutStopWords(List<Paragraph> paragraphs, List<string> queries)
    {
        var ours = new InvertedIndex(AppState.VocabSize, AppState.Ngrams, null);
        ours.Add(paragraphs);
        using var lucene = new LuceneBaseline(paragraphs, []);
        lucene.Build();
        Console.WriteLine($"top-{TopK} agreement with no stop words on either side: {Agreement(ours, lucene, queries):P1}");
    }

    static List<string> StopWords()
    {
        using var stream = typeof(InvertedIndex).Assembly.GetManifestResourceStream(AppState.StopWords)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n').Select(line => line.Trim()).Where(line => line.Length > 0).ToList();
    }
}
