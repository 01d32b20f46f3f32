using System.Buffers;

namespace LexicalSearch;

/// <summary>
/// The tokens of a text: lower-cased runs of a to z and 0 to 9 split at white space, every other
/// character dropped without splitting. They are kept in one pooled buffer joined by single
/// blanks, so a run of consecutive tokens (a term of several words) is one slice of it.
/// </summary>
ref struct Tokens : IDisposable
{
    char[] _buffer;
    int[] _ends;

    public Tokens(string text)
    {
        // Tokens need a character each and white space between them.
        _buffer = ArrayPool<char>.Shared.Rent(Math.Max(text.Length, 1));
        _ends = ArrayPool<int>.Shared.Rent(text.Length / 2 + 1);
        int length = 0;
        bool inToken = false, blankDue = false;
        foreach (char raw in text)
        {
            char c = char.ToLowerInvariant(raw);
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9')
            {
                if (blankDue) _buffer[length++] = ' ';
                blankDue = false;
                _buffer[length++] = c;
                inToken = true;
            }
            else if (inToken && char.IsWhiteSpace(c))
            {
                _ends[Count++] = length;
                inToken = false;
                blankDue = true;
            }
        }
        if (inToken) _ends[Count++] = length;
    }

    public int Count { get; private set; }

    /// <summary>Tokens <paramref name="start"/> to <paramref name="start"/> + <paramref name="length"/> − 1 joined by single blanks.</summary>
    public readonly ReadOnlySpan<char> Run(int start, int length)
    {
        int from = start == 0 ? 0 : _ends[start - 1] + 1;
        return _buffer.AsSpan(from, _ends[start + length - 1] - from);
    }

    public void Dispose()
    {
        ArrayPool<char>.Shared.Return(_buffer);
        ArrayPool<int>.Shared.Return(_ends);
        _buffer = [];
        _ends = [];
        Count = 0;
    }
}
