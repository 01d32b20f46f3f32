/*
 * Pins down how the in-memory index splits text, counts terms, scores and ranks. Each test builds
 * an InvertedIndex from a vocabulary limit, a longest run of tokens and an optional stop word
 * list, adds paragraphs, and then asks Search or Score. Documents are numbered in the order they
 * were added, which is why scores are read by position, while Search answers with the id lists of
 * the paragraphs, best first. Expected scores are worked out by hand in the tests, so a change to
 * the formula or its constants shows up here.
 */
using LexicalSearch;

namespace Qelo.Tests.Storage;

public class SearchIndexTests
{
    static Paragraph Para(string text) => new([Guid.NewGuid()], text);

    static InvertedIndex IndexOf(params Paragraph[] paragraphs) => IndexOf(30000, 1, null, paragraphs);

    static InvertedIndex IndexOf(int vocabSize, int ngrams, string? stopWords, params Paragraph[] paragraphs)
    {
        var index = new InvertedIndex(vocabSize, ngrams, stopWords);
        index.Add(paragraphs);
        return index;
    }

    /// <summary>
    /// Whitespace separates tokens, while other unwanted characters are dropped where they stand.
    /// So "well-known" becomes one token, "café" loses its last letter, and a token with nothing
    /// left disappears.
    /// </summary>
    [Theory]
    [InlineData("hello world", new[] { "hello", "world" })]
    [InlineData("  Hello\nWORLD\t42  ", new[] { "hello", "world", "42" })]
    [InlineData("Don't stop, café!", new[] { "dont", "stop", "caf" })]
    [InlineData("well-known e.g.", new[] { "wellknown", "eg" })]
    [InlineData("日本 語 ...", new string[0])]
    [InlineData("", new string[0])]
    public void PreprocessKeepsLatinLettersAndDigits(string text, string[] tokens)
    {
        Assert.Equal(tokens, InvertedIndex.PreprocessText(text));
    }

    [Fact]
    public void RankingFollowsBm25()
    {
        Paragraph p0 = Para("apple banana"), p1 = Para("apple apple cherry"), p2 = Para("banana cherry cherry date");
        InvertedIndex index = IndexOf(p0, p1, p2);

        // N = 3 documents, average length 3. Both apple and cherry lie in 2 documents, date in 1.
        double idf2 = Math.Log((3 - 2 + 0.5) / (2 + 0.5) + 1);
        double idf1 = Math.Log((3 - 1 + 0.5) / (1 + 0.5) + 1);
        DocumentScores scores = index.Score("apple date");

        // The constants are k1 = 1.2 and b = 0.75, and 2.2 is k1 + 1. Here idf2 is ln 1.6, about
        // 0.470, and the length factor is 0.75, which gives 0.470 * 2.2 / 1.9, about 0.544. The
        // next two come to about 0.646 and 0.863, hence the order p2, p1, p0 below.
        Assert.Equal(idf2 * 1 * 2.2 / (1 + 1.2 * (0.25 + 0.75 * 2 / 3.0)), scores[0], 12);
        Assert.Equal(idf2 * 2 * 2.2 / (2 + 1.2 * (0.25 + 0.75 * 3 / 3.0)), scores[1], 12);
        Assert.Equal(idf1 * 1 * 2.2 / (1 + 1.2 * (0.25 + 0.75 * 4 / 3.0)), scores[2], 12);
        Assert.Equal([p2.Ids, p1.Ids, p0.Ids], index.Search("apple date", 10));
        Assert.Equal([p2.Ids, p1.Ids], index.Search("cherry", 10));
        Assert.Equal([p2.Ids], index.Search("apple date", 1));
    }

    [Fact]
    public void RepeatedTokenCountsOccurrencesButOneDocument()
    {
        InvertedIndex index = IndexOf(Para("echo echo echo"), Para("other words"));

        Assert.Equal(Math.Log((2 - 1 + 0.5) / (1 + 0.5) + 1), index.UnsafeIdf("echo"), 12);
        double idf = index.UnsafeIdf("echo");
        // The average length is (3 + 2) / 2 = 2.5. The three occurrences count as term frequency,
        // but the document frequency in the idf stays 1.
        Assert.Equal(idf * 3 * 2.2 / (3 + 1.2 * (0.25 + 0.75 * 3 / 2.5)), index.Score("echo")[0], 12);
    }

    [Fact]
    public void QueryTermGivenTwiceIsScoredTwice()
    {
        InvertedIndex index = IndexOf(Para("storm"), Para("calm"));

        Assert.Equal(2 * index.Score("storm")[0], index.Score("storm storm")[0], 12);
    }

    [Fact]
    public void EqualScoresKeepTheOrderFirstScored()
    {
        Paragraph alpha = Para("alpha"), beta = Para("beta"), twinA = Para("red fox"), twinB = Para("red fox");
        InvertedIndex index = IndexOf(alpha, beta, twinA, twinB);

        // beta is scored before alpha because the query names it first.
        Assert.Equal([beta.Ids, alpha.Ids], index.Search("beta alpha", 10));
        // The twins score the same, so the document added first must lead. The limit of 1 has to
        // respect that order too, and not keep just any of the equals.
        Assert.Equal([twinA.Ids, twinB.Ids], index.Search("fox", 10));
        Assert.Equal([twinA.Ids], index.Search("fox", 1));
    }

    [Theory]
    [InlineData("the and of")]
    [InlineData("?!., ...")]
    [InlineData("日本語")]
    [InlineData("unknownword")]
    public void QueryScoringNothingYieldsOneEmptyList(string query)
    {
        InvertedIndex index = IndexOf(30000, 1, "StopwordsEn", Para("the cat sat on the mat"));

        // Finding nothing is answered with one empty list, not with no lists; callers must expect
        // that shape.
        List<Guid> hit = Assert.Single(index.Search(query, 10));
        Assert.Empty(hit);
    }

    [Fact]
    public void StopWordsAreNotTermsButCountInTheLength()
    {
        Paragraph cat = Para("the cat"), dog = Para("dog");
        InvertedIndex index = IndexOf(30000, 1, "StopwordsEn", cat, dog);

        Assert.Equal(2, index.TermCount); // cat and dog
        // "the" is no term, yet it counts as a token of its document: lengths 2 and 1 average to
        // 1.5.
        Assert.Equal(1.5, index.AverageDocLength());
        Assert.Equal([cat.Ids], index.Search("THE cat", 10));
    }

    [Fact]
    public void UnknownStopWordResourceMeansNoStopWords()
    {
        Paragraph paragraph = Para("the end");
        InvertedIndex index = IndexOf(30000, 1, "NoSuchWords", paragraph);

        Assert.Equal([paragraph.Ids], index.Search("the", 10));
    }

    [Fact]
    public void FullVocabularyIgnoresNewTermsButCountsKnownOnes()
    {
        Paragraph first = Para("one two three"), later = Para("four one");
        // The first paragraph fills the vocabulary of three, so "four" gets no entry, while "one"
        // is known and still gains an occurrence from the second paragraph.
        InvertedIndex index = IndexOf(3, 1, null, first, later);

        Assert.Equal(3, index.TermCount);
        Assert.Empty(Assert.Single(index.Search("four", 10)));
        // The later paragraph is shorter, so its one occurrence ranks first.
        Assert.Equal([later.Ids, first.Ids], index.Search("one", 10));
    }

    [Fact]
    public void NgramsIndexRunsOfTokens()
    {
        Paragraph scattered = Para("york is new"), phrase = Para("new york now");
        InvertedIndex index = IndexOf(30000, 2, null, scattered, phrase);

        // Terms: the single tokens and every pair of neighbours.
        Assert.Equal(8, index.TermCount);
        // Both paragraphs hold "new" and "york", but only the phrase holds the pair "new york",
        // and that extra term puts it first although it was added last.
        Assert.Equal([phrase.Ids, scattered.Ids], index.Search("new york", 10));
        Assert.Equal([phrase.Ids], index.Search("york now", 1));
    }

    [Fact]
    public void NgramRunsJoinTokensWithOneBlankWhateverSeparatedThem()
    {
        Paragraph paragraph = Para("New\n\t  York!! ,. City\n");
        InvertedIndex index = IndexOf(30000, 3, null, paragraph);

        // new, york, city, "new york", "york city", "new york city"
        Assert.Equal(6, index.TermCount);
        DocumentScores scores = index.Score("new  york CITY");
        Assert.Equal(1, scores.Count);
        // The longer query also matches "city", "york city" and "new york city", so its score must
        // be higher. That works only if the query is split and joined in the same way as the text.
        Assert.True(scores[0] > index.Score("new york")[0]);
    }

    [Fact]
    public void StopWordRunsAreLookedUpWhole()
    {
        Paragraph paragraph = Para("the end");
        InvertedIndex index = IndexOf(30000, 2, "StopwordsEn", paragraph);

        // The stop word check applies to a whole run: "the" is on the list and falls out, but "the
        // end" is not on it and stays a term.
        Assert.Equal(2, index.TermCount); // "end" and "the end"
        Assert.Equal([paragraph.Ids], index.Search("the end", 10));
    }

    [Fact]
    public void ParagraphWithoutTokensIsAnEmptyDocument()
    {
        InvertedIndex index = IndexOf(Para("!!!"), Para("word"));

        Assert.Equal(2, index.DocumentCount);
        // The paragraph without tokens keeps its place as a document of length 0, so the average
        // is (0 + 1) / 2.
        Assert.Equal(0.5, index.AverageDocLength());
    }

    [Fact]
    public void SameParagraphTwiceIsTwoDocuments()
    {
        Paragraph paragraph = Para("again");
        InvertedIndex index = IndexOf(paragraph, paragraph);

        Assert.Equal([paragraph.Ids, paragraph.Ids], index.Search("again", 10));
    }

    [Fact]
    public void ClearEmptiesTheIndex()
    {
        InvertedIndex index = IndexOf(Para("some words"));

        index.Clear();

        Assert.Equal(0, index.DocumentCount);
        // The text is gone as well as the count, and an emptied index answers like one that found
        // no match.
        Assert.Empty(Assert.Single(index.Search("words", 10)));
    }
}
