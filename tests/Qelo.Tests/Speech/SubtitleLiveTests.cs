/*
 * Pins the JSON of the live subtitle messages by comparing whole strings, so renaming or
 * reordering a member, or changing an empty value, breaks a test; one test reads a message back.
 */
namespace Qelo.Tests.Speech;

public class SubtitleLiveTests
{
    [Fact]
    public void FluidIsWrittenWithItsMemberNamesInOrder()
    {
        var fluid = new SubtitleLiveFluid { n = 7, t = "hello there", i = "spk_1" };

        Assert.Equal("{\"n\":7,\"t\":\"hello there\",\"i\":\"spk_1\"}", Json<SubtitleLiveFluid>.Encode(fluid));
    }

    [Fact]
    public void FluidResetIsZeroAndEmpty()
    {
        // The text members of a new object must encode as empty strings; left null, they would not
        // be written as "".
        Assert.Equal("{\"n\":0,\"t\":\"\",\"i\":\"\"}", Json<SubtitleLiveFluid>.Encode(new SubtitleLiveFluid()));
    }

    [Fact]
    public void FinalCarriesLabelAndColourAfterTheFluidMembers()
    {
        var final = new SubtitleLiveFinal { n = 12, t = "Good morning.", i = "spk_0", l = "Ada", c = "FF8800" };

        // The members shared with the fluid message come first, in the same order, and l and c
        // follow.
        Assert.Equal("{\"n\":12,\"t\":\"Good morning.\",\"i\":\"spk_0\",\"l\":\"Ada\",\"c\":\"FF8800\"}",
            Json<SubtitleLiveFinal>.Encode(final));
    }

    [Fact]
    public void FinalReadsBackFromItsJson()
    {
        var final = Json<SubtitleLiveFinal>.Decode("{\"n\":3,\"t\":\"hi\",\"i\":\"1\",\"l\":\"Bo\",\"c\":\"00FF00\"}");

        Assert.NotNull(final);
        Assert.Equal((3, "hi", "1", "Bo", "00FF00"), (final.n, final.t, final.i, final.l, final.c));
    }
}
