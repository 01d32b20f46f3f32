namespace Qelo.Bench.Speech;

/// <summary>The word error rate: word substitutions, insertions and deletions against the reference, per reference word.</summary>
static class WordErrors
{
    /// <summary>Lower-case words with the punctuation taken off.</summary>
    public static string[] Words(string text) =>
        [.. text.ToLowerInvariant().Split((char[])[' ', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries)
            .Select(w => new string([.. w.Where(c => char.IsLetterOrDigit(c) || c == '\'')]))
            .Where(w => w.Length > 0)];

    public static double Rate(string reference, string heard)
    {
        string[] expected = Words(reference), got = Words(heard);
        return expected.Length == 0 ? 0 : (double)Distance(expected, got) / expected.Length;
    }

    // Levenshtein distance over words, one row at a time.
    static int Distance(string[] a, string[] b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int substitute = previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1);
                current[j] = Math.Min(substitute, Math.Min(previous[j] + 1, current[j - 1] + 1));
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
