/*
 * Checks a single caption box: the rich text it builds, the colours of its label and bars, its
 * alignment and its height. The constructor starts the rig, shows one result and keeps the box
 * that drew it, cleared, so that most tests work on a box sitting in a built panel; the rich-text
 * theory makes a detached one instead. Text is read straight after the setters, while bars,
 * alignment and size are read after the rig has stepped. Disposing the rig resets the AppState
 * flags a test has changed.
 */
using System.Numerics;
using Qelo.Platform.Render;
using static Qelo.Tests.Display.CaptionRig;

namespace Qelo.Tests.Display;

[Collection(ProcessCollection.Name)]
public sealed class CaptionBoxTests : IDisposable
{
    readonly CaptionRig _rig = new();
    readonly ClosedCaptionsHandler _box;

    public CaptionBoxTests()
    {
        // The box is reached through a shown result; Clear then takes its "x" away, so each test
        // starts from an empty box.
        _rig.Show(Result(0, 1, "x"));
        _box = _rig.Live[0];
        _box.Clear();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The &lt;br&gt; stands only between text and label: the last row has a label alone and no
    /// &lt;br&gt;, and a hidden label leaves out both. An empty stable part drops its white colour
    /// tag too.
    /// </summary>
    [Theory]
    [InlineData("stable", "partial", "Ada", false,
        "<color=#FFFFFF>stable <color=#777777>partial<br><color=#777777><size=75%>Ada")]
    [InlineData("", "partial", "Ada", true, "<color=#777777>partial")]
    [InlineData("stable", "", "", false, "<color=#FFFFFF>stable")]
    [InlineData("", "", "Ada", false, "<color=#777777><size=75%>Ada")]
    public void TheRichTextIsStableTextThenPartialTextThenTheLabel(string stable, string partial, string label, bool hide, string built)
    {
        // The formats a box starts with, before any colour is set.
        var fresh = new ClosedCaptionsHandler();
        fresh.SetCaption(stable, partial);
        fresh.SetSpeakerLabel(label, hide);

        Assert.Equal(built, fresh.BuiltText);
    }

    [Fact]
    public void SettingTheSameValuesAgainBuildsOnceAndAClearedBoxShowsOneBlank()
    {
        Assert.Equal((" ", "", false), (_box.GetText(), _box.GetSpeakerLabel(), _box.SpeakerLabelHidden));
        // Counted from here, since the result shown by the constructor has already built text in
        // this box.
        int before = _box.Rebuilds;

        _box.SetCaption("a", "b");
        _box.SetCaption("a", "b");
        _box.SetSpeakerLabel("L", true);
        _box.SetSpeakerLabel("L", true);
        _box.SetSpeakerColor(Hue(0));
        _box.SetSpeakerColor(Hue(0));
        _box.SetTextColor(Hue(120));
        _box.SetTextColor(Hue(120));

        // Eight calls, every second one repeating the value just set, so each pair adds one
        // rebuild.
        Assert.Equal(before + 4, _box.Rebuilds);
    }

    [Fact]
    public void ACopyTakesColoursTextAndTheFinalFlagWithItsLabelShown()
    {
        // Marked final so that the next result opens a second box instead of rewriting this one;
        // Live[1] depends on it.
        _box.Final = true;
        _rig.Show(Result(1, 2, "another"));
        ClosedCaptionsHandler source = _rig.Live[1];
        source.SetTextColor(Hue(120));
        source.SetSpeakerColor(Hue(0));
        source.SetSpeakerLabel("Bo", true);
        source.SetCaption("said", "saying");
        source.Final = true;

        _box.Copy(source);

        // The source's label was hidden, but the copy's is shown: hiding is the one thing set on
        // the source that does not carry over.
        Assert.Equal((Hue(120), Hue(0), "Bo", false, "said saying", true),
            (_box.TextColor, _box.SpeakerColor, _box.GetSpeakerLabel(), _box.SpeakerLabelHidden, _box.GetText(), _box.Final));
    }

    [Fact]
    public void ARedSpeakerGetsADimmedLabelAndDarkerBars()
    {
        _box.SetSpeakerLabel("Red", false);
        _box.SetSpeakerColor(Hue(0));
        _rig.Step();

        Assert.EndsWith("<color=#" + Hex(0, 0.6f, 0.8f) + "><size=75%>Red", _box.BuiltText, StringComparison.Ordinal);
        // Label and bars are toned differently from the same red: the label keeps saturation 0.6
        // and value 0.8, the bars 0.8 and 0.6, so red comes out as 0.8 against 0.6.
        Color bar = CaptionColors.ToColor(CaptionColors.FromHsv(0, 0.8f, 0.6f));
        Assert.All(_box.GameObject.GetComponentsInChildren<Image>(), image => Assert.Equal(bar, image.Color));
    }

    /// <summary>
    /// Right-to-left needs both the flag and right-to-left letters: Hebrew with the flag off stays
    /// left, and so does "hello" with it on. Centring overrides the side but not the detected
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(true, false, "مرحبا بكم", true, TextAnchor.UpperRight, false, true)]
    [InlineData(true, false, "שלום", true, TextAnchor.UpperRight, false, true)]
    [InlineData(true, false, "hello", false, TextAnchor.UpperLeft, true, false)]
    [InlineData(false, false, "שלום", false, TextAnchor.UpperLeft, true, false)]
    [InlineData(true, true, "שלום", true, TextAnchor.UpperCenter, true, true)]
    public void RightToLeftCaptionsAlignRightWithTheBarOnTheRightAndCentredOnesShowBoth(
        bool maybeRtl, bool centre, string text, bool rtl, TextAnchor alignment, bool left, bool right)
    {
        AppState.MaybeRtl = maybeRtl;
        AppState.EnableCenterSubtitles = centre;
        _box.SetCaption(text, "");
        _rig.Step(3);

        Assert.Equal((rtl, alignment, left, right), (_box.IsRightToLeft, _box.TextBox!.Alignment, _box.LeftBarShown, _box.RightBarShown));
    }

    [Fact]
    public void TheBoxGrowsWithItsLinesAndShrinksBackWhenCleared()
    {
        RectTransform rect = _box.GetComponent<RectTransform>()!;
        Vector2 baseSize = rect.Size;
        // Eighty words are far more than one line holds, so the box has to grow.
        _box.SetCaption(string.Join(' ', Enumerable.Repeat("many words that wrap", 20)), "");
        _rig.Step(3);

        Assert.True(_box.LineCount > 2);
        float lines = _box.GetTextInfo().ToArray().Sum(l => l.Height);
        // The template's text is 12 units shorter than its box; the box grows by what the lines need beyond it.
        Assert.Equal(baseSize.Y + lines - (CaptionPanel.BoxHeight - 12), rect.Size.Y, 1);
        Assert.Equal(baseSize.X, rect.Size.X);

        _box.Clear();
        _rig.Step(3);
        Assert.Equal(baseSize, rect.Size);
    }
}
