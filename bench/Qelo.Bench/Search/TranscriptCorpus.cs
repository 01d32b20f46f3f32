/*
 * Builds a fixed vocabulary once, then draws caption rows and search queries from it. The
 * constructor fills _words and the running weight sums in _cumulative, which ZipfRank searches to
 * pick words for Lines. Construction, Lines and Queries all advance the one _random, so the same
 * seed repeats the text only when the calls come in the same order with the same counts. Row and
 * session ids come from Guid.NewGuid and differ on each run.
 */
using System.Text;
using Types;

namespace Qelo.Bench;

/// <summary>
/// Generated caption lines that look like speech to an index: a Zipf-shaped vocabulary of
/// made-up words mixed with English stop words, capitals and punctuation, in sessions of a few
/// hundred lines. The same seed gives the same corpus and queries.
/// </summary>
sealed class TranscriptCorpus
{
    const int VocabularySize = 20000;
    static readonly string[] Glue = ["the", "and", "of", "to", "a", "in", "is", "it", "you", "that", "we", "so", "but", "was"];

    readonly Random _random;
    readonly string[] _words;
    readonly double[] _cumulative;

    public TranscriptCorpus(int seed)
    {
        _random = new Random(seed);
        _words = new string[VocabularySize];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int rank = 0; rank < VocabularySize; rank++)
        {
            string word;
            // Redraws duplicates so each rank has its own word. MakeWord can form about 14 million
            // words, so the loop finds a new one quickly.
            do word = MakeWord(); while (!seen.Add(word));
            _words[rank] = word;
        }
        // Zipf's law: the word of rank r turns up in proportion to 1 / (r + 1).
        _cumulative = new double[VocabularySize];
        double total = 0;
        // Running sums, strictly rising as the binary search needs: 1, 1.5, 1.833 and so on.
        for (int rank = 0; rank < VocabularySize; rank++) _cumulative[rank] = total += 1.0 / (rank + 1);
    }

    public List<Transcription> Lines(int count)
    {
        var lines = new List<Transcription>(count);
        var created = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Guid session = Guid.NewGuid();
        int leftInSession = 0;
        var text = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            // The test reads the counter before lowering it, so a draw of 100 gives a session of
            // 101 lines: this one and 100 more.
            if (leftInSession-- <= 0)
            {
                session = Guid.NewGuid();
                leftInSession = _random.Next(100, 400);
            }
            text.Clear();
            int words = _random.Next(4, 17);
            for (int w = 0; w < words; w++)
            {
                string word = _random.NextDouble() < 0.3 ? Glue[_random.Next(Glue.Length)] : _words[ZipfRank()];
                if (w == 0) text.Append(char.ToUpperInvariant(word[0])).Append(word, 1, word.Length - 1);
                else text.Append(' ').Append(word);
            }
            text.Append(_random.NextDouble() < 0.2 ? '?' : '.');
            created = created.AddMilliseconds(_random.Next(500, 4000));
            lines.Add(new Transcription
            {
                Id = Guid.NewGuid(), SessionId = session, UserId = 1, SpeakerId = "spk_" + _random.Next(3),
                Transcript = text.ToString(), Color = "#FFFFFF", Created = created, LanguageCode = "aws.en-US",
            });
        }
        return lines;
    }

    /// <summary>Queries of one to three words, from common, middling and rare ranks alike.</summary>
    public List<string> Queries(int count)
    {
        var queries = new List<string>(count);
        for (int i = 0; i < count; i++)
        {
            int words = _random.Next(1, 4);
            var parts = new string[words];
            for (int w = 0; w < words; w++)
            {
                int band = _random.Next(3);
                // Each band is equally likely and uniform inside, so rare words are queried far
                // more often than Lines would produce them.
                int rank = band switch { 0 => _random.Next(50), 1 => _random.Next(50, 2000), _ => _random.Next(2000, VocabularySize) };
                parts[w] = _words[rank];
            }
            queries.Add(string.Join(' ', parts));
        }
        return queries;
    }

    int ZipfRank()
    {
        // Scales the draw to the total weight, so the sums need no normalising.
        double pick = _random.NextDouble() * _cumulative[^1];
        int rank = Array.BinarySearch(_cumulative, pick);
        // A miss returns the complement of the first larger sum's index: a pick of 1.2 falls
        // between 1 and 1.5 and gives rank 1. Min keeps the rank inside the array.
        return rank >= 0 ? rank : Math.Min(~rank, VocabularySize - 1);
    }

    string MakeWord()
    {
        const string consonants = "bcdfghjklmnprstvwz", vowels = "aeiou";
        int syllables = _random.Next(1, 4);
        var word = new StringBuilder();
        for (int s = 0; s < syllables; s++)
            word.Append(consonants[_random.Next(consonants.Length)]).Append(vowels[_random.Next(vowels.Length)]);
        if (_random.NextDouble() < 0.5) word.Append(consonants[_random.Next(consonants.Length)]);
        return word.ToString();
    }
}
