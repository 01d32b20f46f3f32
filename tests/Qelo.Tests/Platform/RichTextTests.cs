/*
 * Checks how a rich-text label turns tagged text into styled, wrapped, aligned and reordered
 * lines. The constructor builds a scene with one label, 100 wide at font size 10, whose fixed
 * metrics give each character an advance of 5, so every expected position can be worked out by
 * hand. The tag tests call the parser directly; the layout tests set the label's properties and
 * read back its lines, glyphs and visual text. The last test asks the real font stack instead.
 */
using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo.Tests.Platform;

/// <summary>Rich-text tags, line breaking and right-to-left layout, measured with fixed advances (half the size per character).</summary>
[Collection(ProcessCollection.Name)]
public sealed class RichTextTests : IDisposable
{
    static readonly Color Grey = new(0x77, 0x77, 0x77);

    readonly TestHost _test = new();
    /// <summary>
    /// Filled by the scene builder that the constructor hands to StartScene.
    /// </summary>
    RichTextLabel _label = null!;

    public RichTextTests() => _test.StartScene("Text", _ =>
    {
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<UiCanvas>().ReferenceSize = Vector2.Zero;
        var text = new GameObject("Text");
        text.SetParent(root);
        RectTransform rect = text.AddComponent<RectTransform>();
        // Both anchors sit at the same corner, so SizeDelta is the label's whole size and tests
        // can set the wrapping width through it.
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(100, 50);
        _label = text.AddComponent<RichTextLabel>();
        _label.Metrics = new FixedAdvanceMetrics();
        _label.FontSize = 10;
    });

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// White and size 10 are the base style, which the expected runs show as "w10".
    /// </summary>
    static StyledText Parse(string text)
    {
        var styled = new StyledText();
        RichText.Parse(text, Color.White, 10, styled);
        return styled;
    }

    /// <summary>
    /// Writes styled text as runs, each with a colour letter (w white, g grey, c any other) and the
    /// size. A new run starts where the style differs from that of the character before, so "w10:a
    /// | g7.5:L" means two styles. A line break is shown as ⏎.
    /// </summary>
    static string Runs(StyledText s)
    {
        var runs = new List<string>();
        for (int i = 0; i < s.Length; i++)
        {
            TextStyle style = s.StyleAt(i);
            string mark = (style.Color == Color.White ? "w" : style.Color == Grey ? "g" : "c") + style.Size.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (i == 0 || s.StyleAt(i - 1) != style) runs.Add(mark + ":");
            runs[^1] += s.Codepoints[i] == '\n' ? "⏎" : char.ConvertFromUtf32(s.Codepoints[i]);
        }
        return string.Join(" | ", runs);
    }

    /// <summary>
    /// A closing tag brings back the style from before its opening tag, and 75% of size 10 gives
    /// 7.5. A tag or colour that is not understood stays in the text as typed. "\r\n" counts as one
    /// break, and tag names ignore case.
    /// </summary>
    [Theory]
    [InlineData("plain", "w10:plain")]
    [InlineData("<color=#FFFFFF>a <color=#777777>b<br><color=#777777><size=75%>L", "w10:a  | g10:b⏎ | g7.5:L")]
    [InlineData("<color=#777777>x</color>y<size=20>z</size>w", "g10:x | w10:y | w20:z | w10:w")]
    [InlineData("<b>bold</b> 1 < 2 <color=red>", "w10:<b>bold</b> 1 < 2 <color=red>")]
    [InlineData("a\r\nb<BR>c", "w10:a⏎b⏎c")]
    public void TagsBecomeStylesAndUnknownTagsStayAsText(string text, string runs) => Assert.Equal(runs, Runs(Parse(text)));

    /// <summary>
    /// The expected x values follow from 5 per character. "centre me" is 45 wide, so centred it
    /// starts at (100 - 45) / 2 = 27.5. "right   " starts at 75 because the blanks at its end do
    /// not count. A word longer than the line is cut after 20 characters, and so is a run of
    /// Chinese, which has no blanks.
    /// </summary>
    [Theory]
    // width 100 fits 20 characters of size 10
    [InlineData("short text", 100f, true, TextAnchor.UpperLeft, new[] { "short text" }, new[] { 0f })]
    [InlineData("the quick brown fox jumps over the lazy dog", 100f, true, TextAnchor.UpperLeft,
        new[] { "the quick brown fox", "jumps over the lazy", "dog" }, new[] { 0f, 0f, 0f })]
    [InlineData("the quick brown fox jumps", 100f, false, TextAnchor.UpperLeft, new[] { "the quick brown fox jumps" }, new[] { 0f })]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 100f, true, TextAnchor.UpperLeft, new[] { "abcdefghijklmnopqrst", "uvwxyz" }, new[] { 0f, 0f })]
    [InlineData("centre me<br>and me too", 100f, true, TextAnchor.UpperCenter, new[] { "centre me", "and me too" }, new[] { 27.5f, 25f })]
    [InlineData("right   ", 100f, true, TextAnchor.UpperRight, new[] { "right" }, new[] { 75f })]
    [InlineData("中文字幕测试中文字幕测试中文字幕测试中文字幕测试", 100f, true, TextAnchor.UpperLeft,
        new[] { "中文字幕测试中文字幕测试中文字幕测试中文", "字幕测试" }, new[] { 0f, 0f })]
    public void LinesBreakAtBlanksOrBetweenCjkCharactersAndAreAligned(string text, float width, bool wrap, TextAnchor alignment, string[] lines, float[] xs)
    {
        _label.GetComponent<RectTransform>()!.SizeDelta = new Vector2(width, 50);
        _label.WordWrap = wrap;
        _label.Alignment = alignment;
        _label.Text = text;

        Assert.Equal(lines, _label.VisualText().Split('\n'));
        Assert.Equal(xs, _label.Lines.ToArray().Select(l => l.X));
        Assert.Equal(lines.Length, _label.LineCount);
    }

    [Fact]
    public void LineInformationCountsVisibleCharactersAndTheBoundsHoldOnlyLinesThatShowSomething()
    {
        _label.Text = "ab c<br> <br><size=200%>big";

        LineInfo[] lines = _label.Lines.ToArray();
        // The blank counts as a character but not as a visible one: "ab c" gives 4 and 3.
        Assert.Equal([(4, 3), (1, 0), (3, 3)], lines.Select(l => (l.CharacterCount, l.VisibleCharacterCount)));
        Assert.Equal([10f, 10f, 20f], lines.Select(l => l.Height));
        // 10 + 10 + 20. The box below is 30 wide because "big" at size 20 takes 10 per character,
        // more than the 20 of the first line.
        Assert.Equal(40, _label.PreferredHeight);
        // The blank middle line is inside the box because the big line below it shows.
        Assert.Equal(new Rect(0, 0, 30, 40), _label.TextBounds);

        // Text of blanks alone still makes a line, but its box has no height.
        _label.Text = " ";
        Assert.Equal((1, 0), (_label.LineCount, _label.Lines[0].VisibleCharacterCount));
        Assert.Equal(0, _label.TextBounds.Height);
    }

    [Theory]
    // Arabic joins into presentation forms (lam-alef into one ligature); lines read right to left with numbers and Latin intact.
    // An isolated letter is drawn as the letter itself.
    [InlineData("سلام", "\u0645\uFEFC\uFEB3")]
    [InlineData("عام 2024", "2024 \u0645\uFE8E\uFECB")]
    [InlineData("שלום abc דוד", "דוד abc םולש")]
    [InlineData("(שלום)", "(םולש)")]
    // A combining mark stays after its base letter; a code point outside the basic plane stays whole.
    [InlineData("בְּ 𠀀", "𠀀 בְּ")]
    public void RightToLeftTextIsJoinedAndEachLineIsReorderedForReading(string text, string visual)
    {
        // Wide enough to keep each sample on one line, so only joining and reordering are tested.
        // Brackets are mirrored as well as moved: reversing "(שלום)" alone would leave them facing
        // outwards.
        _label.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1000, 50);
        _label.IsRightToLeft = true;
        _label.Text = text;

        Assert.Equal(visual, _label.VisualText());
    }

    [Fact]
    public void RightToLeftLinesBreakInReadingOrderAndKeepTheirColoursOnTheirWords()
    {
        // Width 100 holds 20 characters: the first line holds the first words read, not the last.
        _label.IsRightToLeft = true;
        _label.Alignment = TextAnchor.UpperRight;
        _label.Text = "<color=#FFFFFF>אחד שתיים שלוש <color=#777777>ארבע חמש שש שבע<br><color=#777777><size=75%>Speaker 1";

        string[] lines = _label.VisualText().Split('\n');
        // The first four words take 19 characters; the fifth would make 23, so it opens the next
        // line. Breaking comes before reordering: otherwise the first line would hold the words
        // read last.
        Assert.Equal(["ארבע שלוש שתיים אחד", "שבע שש חמש", "Speaker 1"], lines.Select(ReverseHebrewWords));
        LaidGlyph[] glyphs = _label.Glyphs.ToArray();
        // Looking glyphs up by letter shows that a colour moves with its word when the line is
        // reordered. On the first line this letter occurs only in the grey word.
        Assert.Equal(Grey, glyphs.First(g => g.Codepoint == 'ע').Color);   // ארבע, partial
        Assert.Equal(Color.White, glyphs.First(g => g.Codepoint == 'ד').Color);   // אחד, stable
        Assert.Equal(7.5f, glyphs.First(g => g.Codepoint == 'S').Size);
        // Aligned right: the label line ends at the right edge.
        LineInfo last = _label.Lines[2];
        // Nine characters at size 7.5 are 33.75 wide, so the line starts at 66.25.
        Assert.Equal(100, last.X + last.Width, 3);
    }

    // The visual line with each Hebrew word turned back into reading order, so the table reads naturally.
    static string ReverseHebrewWords(string line) =>
        string.Join(' ', line.Split(' ').Select(w => w.Any(c => c is >= '\u0590' and <= '\u05FF') ? new string(w.Reverse().ToArray()) : w));

    [Theory]
    [InlineData('A', 0)]
    [InlineData('ש', 0)]
    [InlineData('\uFEFB', 0)]
    [InlineData('한', 1)]
    [InlineData('中', 2)]
    [InlineData('\uE000', FontStack.NoFont)]
    public void EachCodePointIsDrawnByTheFirstFontOfTheStackThatHasIt(int codepoint, int font)
    {
        Assert.Equal(font, FontStack.Default.FontOf(codepoint));
        // A code point that no font has must still take up room.
        Assert.True(FontStack.Default.Advance(codepoint, 10) > 0);
    }
}
