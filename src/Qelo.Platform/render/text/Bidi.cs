using System.Text;
using Qelo.Platform.Engine;
using HbUnicode = HarfBuzzSharp.UnicodeFunctions;

namespace Qelo.Platform.Render;

/// <summary>
/// The bidirectional algorithm for right-to-left labels: ICU resolves the embedding level of
/// every code point of a paragraph; each line is then reordered on its own (trailing blanks to
/// the paragraph's level, runs reversed from the highest level down), a base letter keeping its
/// combining marks after it. Numbers and left-to-right runs stay in reading order.
/// </summary>
public static class Bidi
{
    const byte RightToLeft = 1;

    static readonly object Lock = new();
    static readonly StringBuilder Utf16 = new(1024);
    static readonly Lazy<Icu.BiDi?> Icu = new(OpenIcu);

    /// <summary>True for code points of the right-to-left scripts (Hebrew, Arabic, Syriac, Thaana, NKo and their neighbours).</summary>
    public static bool IsRightToLeft(int c) =>
        c is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF)
            or (>= 0x10800 and <= 0x10FFF) or (>= 0x1E800 and <= 0x1EFFF);

    public static bool ContainsRightToLeft(string text)
    {
        foreach (Rune rune in text.EnumerateRunes())
            if (IsRightToLeft(rune.Value)) return true;
        return false;
    }

    /// <summary>The levels of a right-to-left paragraph's code points.</summary>
    public static void ResolveLevels(ReadOnlySpan<int> paragraph, Span<byte> levels)
    {
        lock (Lock)
        {
            if (Icu.Value is { } bidi)
            {
                Utf16.Clear();
                Span<char> pair = stackalloc char[2];
                foreach (int c in paragraph) Utf16.Append(pair[..new Rune(c).EncodeToUtf16(pair)]);
                bidi.SetPara(Utf16.ToString(), RightToLeft, null);
                byte[] units = bidi.GetLevels().ToArray();
                for (int i = 0, u = 0; i < paragraph.Length; u += paragraph[i] > 0xFFFF ? 2 : 1, i++)
                    levels[i] = u < units.Length ? units[u] : RightToLeft;
                return;
            }
        }
        // Without ICU: left-to-right letters and digits at level 2, everything else right to left.
        for (int i = 0; i < paragraph.Length; i++)
            levels[i] = Rune.IsLetterOrDigit(new Rune(paragraph[i])) && !IsRightToLeft(paragraph[i]) ? (byte)2 : RightToLeft;
    }

    /// <summary>
    /// The visual order of one line: <paramref name="order"/> receives the line's logical indexes
    /// (relative to its start) from left to right. Levels of trailing blanks are lowered in place.
    /// </summary>
    public static void ReorderLine(ReadOnlySpan<int> line, Span<byte> levels, Span<int> order)
    {
        for (int i = line.Length - 1; i >= 0 && IsBlank(line[i]); i--) levels[i] = RightToLeft;
        // Marks take their base's level, so a base and its marks move as one.
        for (int i = 1; i < line.Length; i++)
            if (FontStack.IsCombiningMark(line[i])) levels[i] = levels[i - 1];
        for (int i = 0; i < line.Length; i++) order[i] = i;
        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (byte level in levels[..line.Length])
        {
            highest = Math.Max(highest, level);
            if ((level & 1) == 1) lowestOdd = Math.Min(lowestOdd, level);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            int i = 0;
            while (i < line.Length)
            {
                if (levels[order[i]] < level)
                {
                    i++;
                    continue;
                }
                int start = i;
                while (i < line.Length && levels[order[i]] >= level) i++;
                order[start..i].Reverse();
            }
        }
        // A reversed base-and-marks group comes out marks first; put its base back in front.
        for (int i = 0; i < line.Length; i++)
        {
            if (!FontStack.IsCombiningMark(line[order[i]])) continue;
            int j = i;
            while (j < line.Length && FontStack.IsCombiningMark(line[order[j]])) j++;
            if (j < line.Length && order[j] < order[i])
            {
                order[i..(j + 1)].Reverse();
            }
            i = j;
        }
    }

    /// <summary>The mirror image of a bracket or other mirrored character, drawn in a right-to-left run.</summary>
    public static int Mirror(int c) => c < 0x28 ? c : HbUnicode.Default.GetMirroring(c);

    static bool IsBlank(int c) => c is ' ' or '\t' or 0x3000 or 0xA0;

    static Icu.BiDi? OpenIcu()
    {
        try
        {
            global::Icu.Wrapper.Init();
            return new Icu.BiDi();
        }
        catch (Exception e)
        {
            DeviceLog.Write("engine fail load ICU (" + e.GetType().Name + ": " + e.Message + "); right-to-left lines are reordered by a simpler rule");
            return null;
        }
    }
}
