namespace Qelo.Platform.Render;

/// <summary>The colour and size of a run of text.</summary>
public readonly record struct TextStyle(Color Color, float Size);

/// <summary>
/// Plain text as code points, each with the index of its style: what the rich-text tags of a
/// label leave once they are read. A line break is the code point '\n'. Buffers are reused.
/// </summary>
public sealed class StyledText
{
    int[] _codepoints = new int[256];
    int[] _styles = new int[256];
    readonly List<TextStyle> _table = [];

    public int Length { get; private set; }

    public ReadOnlySpan<int> Codepoints => _codepoints.AsSpan(0, Length);

    public ReadOnlySpan<int> StyleIndexes => _styles.AsSpan(0, Length);

    public IReadOnlyList<TextStyle> Styles => _table;

    public TextStyle StyleAt(int index) => _table[_styles[index]];

    public void Clear()
    {
        Length = 0;
        _table.Clear();
    }

    /// <summary>The index of the style, added when it is new.</summary>
    public int Style(TextStyle style)
    {
        int found = _table.IndexOf(style);
        if (found >= 0) return found;
        _table.Add(style);
        return _table.Count - 1;
    }

    public void Add(int codepoint, int style)
    {
        if (Length == _codepoints.Length)
        {
            Array.Resize(ref _codepoints, Length * 2);
            Array.Resize(ref _styles, Length * 2);
        }
        _codepoints[Length] = codepoint;
        _styles[Length] = style;
        Length++;
    }

    /// <summary>Empties the text and keeps the styles, for a text written from another one.</summary>
    internal void ClearText() => Length = 0;

    /// <summary>Takes the other's code points and style indexes; the style table stays this one's.</summary>
    internal void ReplaceText(StyledText other)
    {
        if (_codepoints.Length < other.Length)
        {
            _codepoints = new int[other._codepoints.Length];
            _styles = new int[other._codepoints.Length];
        }
        Array.Copy(other._codepoints, _codepoints, other.Length);
        Array.Copy(other._styles, _styles, other.Length);
        Length = other.Length;
    }

    public override string ToString()
    {
        var text = new System.Text.StringBuilder(Length);
        foreach (int codepoint in Codepoints) text.Append(char.ConvertFromUtf32(codepoint));
        return text.ToString();
    }
}
