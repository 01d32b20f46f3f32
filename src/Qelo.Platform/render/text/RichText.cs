/*
 * Turns a label's tagged string into code points with style indexes, in one pass from left to
 * right. Parse keeps the current colour and size, and asks ReadTag at each '<' whether a tag
 * starts there; TryColor and TrySize then check the value of an opening tag. A recognised tag
 * changes the current style or adds a line break, and anything else is copied as text. Colours and
 * sizes nest on separate stacks, so their tags may overlap without closing in order.
 */
using System.Globalization;
using System.Text;

namespace Qelo.Platform.Render;

/// <summary>
/// Reads the rich-text tags of a label: &lt;color=#RRGGBB&gt; (or #RRGGBBAA), &lt;size=NN%&gt; (of the
/// label's size) or &lt;size=NN&gt; (units), their closing tags &lt;/color&gt; and &lt;/size&gt;, and
/// &lt;br&gt;. An opening tag holds until the next tag of its kind; any other text in angle brackets
/// is shown as it stands.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Counts the closing '&gt;' as well, so the text between the brackets is at most 31
    /// characters.
    /// </summary>
    const int LongestTag = 32;

    public static void Parse(string text, Color baseColor, float baseSize, StyledText into)
    {
        // Drops the old style table too, so the base style registered below gets index 0.
        into.Clear();
        // The tag stacks are short; a new list per parse only while tags are open would not pay.
        Span<Color> colors = stackalloc Color[16];
        Span<float> sizes = stackalloc float[16];
        int colorDepth = 0, sizeDepth = 0;
        Color color = baseColor;
        float size = baseSize;
        int style = into.Style(new TextStyle(color, size));
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<' && ReadTag(text, i, out int end, out ReadOnlySpan<char> tag))
            {
                bool known = true;
                if (tag.Equals("br", StringComparison.OrdinalIgnoreCase)) into.Add('\n', style);
                else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    color = colorDepth > 0 ? colors[--colorDepth] : baseColor;
                else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
                    size = sizeDepth > 0 ? sizes[--sizeDepth] : baseSize;
                else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..], out Color tagColor))
                {
                    if (colorDepth < colors.Length) colors[colorDepth++] = color;
                    color = tagColor;
                }
                else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && TrySize(tag[5..], baseSize, out float tagSize))
                {
                    if (sizeDepth < sizes.Length) sizes[sizeDepth++] = size;
                    size = tagSize;
                }
                else known = false;
                // An unknown tag or bad value falls through: its '<' is added as text and reading
                // resumes at the next character.
                if (known)
                {
                    style = into.Style(new TextStyle(color, size));
                    i = end + 1;
                    continue;
                }
            }
            // A surrogate pair becomes one code point and advances two chars; an unpaired
            // surrogate becomes U+FFFD.
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
                rune = Rune.ReplacementChar;
            // Dropping '\r' makes "\r\n" a single line break.
            if (rune.Value != '\r') into.Add(rune.Value, style);
            i += Math.Max(1, used);
        }
    }

    static bool ReadTag(string text, int start, out int end, out ReadOnlySpan<char> tag)
    {
        tag = default;
        end = text.IndexOf('>', start + 1, Math.Min(LongestTag, text.Length - start - 1));
        // A second '<' before the '>' rejects the first, so in "a < b<br>" the break is still
        // read.
        if (end < 0 || text.IndexOf('<', start + 1, end - start - 1) >= 0) return false;
        tag = text.AsSpan(start + 1, end - start - 1);
        return tag.Length > 0;
    }

    static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb)) return false;
        // Six digits get an opaque alpha: FF8000 becomes FF8000FF.
        if (value.Length == 7) rgb = (rgb << 8) | 0xFF;
        color = new Color((byte)(rgb >> 24), (byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        return true;
    }

    static bool TrySize(ReadOnlySpan<char> value, float baseSize, out float size)
    {
        bool percent = value.EndsWith("%");
        if (!float.TryParse(percent ? value[..^1] : value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || !(size > 0))
            return false;
        // Relative to the label's size, not the enclosing tag's: 150% of 36 is 54.
        if (percent) size = baseSize * size / 100;
        return true;
    }
}
