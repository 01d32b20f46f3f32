/*
 * Pins the value rules of a transcript result: its defaults, how its text is joined, and which of
 * two results is newer. Ordering is checked through the instance method and the static one, which
 * must agree. A last test covers the wrapper that carries either a result or a task for one.
 */
namespace Qelo.Tests.Speech;

public class TranscriptResultTests
{
    [Fact]
    public void NewResultIsAnEmptyFluidlessFinal()
    {
        var result = new TranscriptResult();

        Assert.Null(result.Language);
        Assert.Equal("", result.TextStable);
        Assert.Equal("", result.TextPartial);
        Assert.Equal("", result.SpeakerId);
        Assert.Equal((0.0, 0.0), (result.StartTime, result.EndTime));
        Assert.False(result.Partial);
        // Final is the opposite of Partial, so a fresh result with Partial false counts as final.
        Assert.True(result.Final);
        Assert.Equal((0, 0), (result.FinalSeqNum, result.FluidSeqNum));
        Assert.Null(result.SpeakerEmbedding);
        Assert.False(result.DisableProcessing);
        Assert.Equal("", result.Text);
    }

    /// <summary>
    /// The blank depends on the partial text alone: an empty stable part still gives " wor", while
    /// an empty partial adds no trailing blank.
    /// </summary>
    [Theory]
    [InlineData("hello", "", "hello")]
    [InlineData("hello", "wor", "hello wor")]
    [InlineData("", "wor", " wor")]
    [InlineData("", "", "")]
    public void TextJoinsStableAndPartialWithOneBlank(string stable, string partial, string text)
    {
        var result = new TranscriptResult { TextStable = stable, TextPartial = partial };

        Assert.Equal(text, result.Text);
    }

    /// <summary>
    /// FinalSeqNum decides first and FluidSeqNum only breaks a tie: (5, 4) is newer than (3, 5)
    /// since 5 &gt; 3. Equal pairs are not newer.
    /// </summary>
    [Theory]
    // (final, fluid) of the result shown last, then of the candidate.
    [InlineData(0, 3, 3, 4, true)]
    [InlineData(0, 3, 0, 2, false)]
    [InlineData(3, 4, 3, 4, false)]
    [InlineData(3, 4, 5, 5, true)]
    [InlineData(0, 1, 0, 2, true)]
    [InlineData(3, 5, 5, 4, true)]
    [InlineData(5, 5, 3, 9, false)]
    [InlineData(0, 0, 0, 0, false)]
    public void NewerThanOrdersByFinalThenFluid(int lastFinal, int lastFluid, int final, int fluid, bool newer)
    {
        var last = new TranscriptResult { FinalSeqNum = lastFinal, FluidSeqNum = lastFluid };
        var candidate = new TranscriptResult { FinalSeqNum = final, FluidSeqNum = fluid };

        Assert.Equal(newer, candidate.IsNewerThan(last));
        Assert.Equal(newer, TranscriptResult.IsNewer(final, fluid, lastFinal, lastFluid));
    }

    /// <summary>
    /// Fluid numbers rise by one per result, and a final's fluid number becomes the final number of
    /// those after it: the final (0, 3) is followed by (3, 4).
    /// </summary>
    [Fact]
    public void ProcessorNumberingIsAlwaysNewerThanThePreviousResult()
    {
        // fluid, fluid, final, fluid, final as the processor numbers them.
        (int Final, int Fluid)[] issued = [(0, 1), (0, 2), (0, 3), (3, 4), (3, 5)];

        for (int k = 1; k < issued.Length; k++)
            Assert.True(TranscriptResult.IsNewer(issued[k].Final, issued[k].Fluid, issued[k - 1].Final, issued[k - 1].Fluid));
    }

    [Fact]
    public void TaskOrResultHoldsExactlyOne()
    {
        var ready = new TaskOrResult(new TranscriptResult());
        // This task is already complete and holds null, yet it still counts as a task: what was
        // passed in decides, not its state.
        var pending = new TaskOrResult(Task.FromResult<TranscriptResult?>(null));

        Assert.True(ready.IsResult);
        Assert.False(ready.IsTask);
        Assert.Null(ready.Task);
        Assert.True(pending.IsTask);
        Assert.False(pending.IsResult);
        Assert.Null(pending.Result);
    }
}
