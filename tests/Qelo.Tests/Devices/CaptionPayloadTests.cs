/*
 * Pins the caption payload that QeloServerPublisher.SerializeResult writes and
 * QeloServerSubscriber.Decode reads. The header is 11 bytes: a flag, the language length, the
 * speaker length and two little-endian 32-bit sequence numbers; language, speaker and text follow
 * as UTF-8. Tests compare exact bytes, send results through both methods, or decode handwritten
 * payloads. Languages are looked up among those registered in the process, so the constructor
 * registers the one the tests expect to find.
 */
using Server;
using Types;

namespace Qelo.Tests.Devices;

public sealed class CaptionPayloadTests
{
    /// <summary>
    /// Flag 0 is final, 5 is the length of "en-US", 0 means no speaker, then 5 and 7 are the
    /// sequence numbers. The text has no length of its own: it is whatever remains.
    /// </summary>
    static readonly byte[] Hi = [0, 5, 0, 5, 0, 0, 0, 7, 0, 0, 0, .. "en-US"u8, .. "hi"u8];

    public CaptionPayloadTests() => Language.TryAdd("en-US");

    [Fact]
    public void A_final_result_goes_as_flag_lengths_sequence_numbers_then_language_speaker_and_text()
    {
        var result = new TranscriptResult { Language = Language.FromTranscribeCode("en-US"), TextStable = "hi", FinalSeqNum = 5, FluidSeqNum = 7 };

        Assert.Equal(Hi, QeloServerPublisher.SerializeResult(result));
    }

    [Fact]
    public void A_fluid_result_goes_with_its_whole_text_and_comes_back_with_it_as_the_partial_text()
    {
        var result = new TranscriptResult
        {
            Language = Language.FromTranscribeCode("en-US"), SpeakerId = "spk_1", TextStable = "one two", TextPartial = "thr",
            Partial = true, FinalSeqNum = -3, FluidSeqNum = int.MaxValue,
        };

        // The split between stable and partial words is not sent: "one two" and "thr" are joined
        // by a space and all come back as partial text.
        var back = QeloServerSubscriber.Decode(QeloServerPublisher.SerializeResult(result))!;

        Assert.Equal((true, "", "one two thr", "spk_1", "en-US", -3, int.MaxValue),
            (back.Partial, back.TextStable, back.TextPartial, back.SpeakerId, back.Language?.Bcp47, back.FinalSeqNum, back.FluidSeqNum));
        // Times and embedding have no place in the payload, so they come back as defaults.
        Assert.Equal((0.0, 0.0, null), (back.StartTime, back.EndTime, back.SpeakerEmbedding));
    }

    [Fact]
    public void A_result_without_a_language_or_with_one_not_known_here_comes_back_without_one()
    {
        byte[] none = QeloServerPublisher.SerializeResult(new TranscriptResult { TextStable = "x" });
        byte[] unknown = [0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 0, .. "xx-ZZ"u8];

        Assert.Equal(0, none[1]);
        Assert.Null(QeloServerSubscriber.Decode(none)!.Language);
        Assert.Null(QeloServerSubscriber.Decode(unknown)!.Language);
    }

    [Fact]
    public void A_language_or_speaker_too_long_for_its_length_byte_is_cut_between_whole_characters()
    {
        // "ü" takes two bytes, so 200 of them make 400. A length byte holds at most 255, and 127
        // characters fill 254; one more byte would split a character. Reading "t" back shows that
        // the length matches the cut.
        var result = new TranscriptResult { SpeakerId = string.Concat(Enumerable.Repeat("ü", 200)), TextStable = "t" };

        var back = QeloServerSubscriber.Decode(QeloServerPublisher.SerializeResult(result))!;

        Assert.Equal((string.Concat(Enumerable.Repeat("ü", 127)), "t"), (back.SpeakerId, back.TextStable));
    }

    [Theory]
    [InlineData(new byte[] { 2, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 0x41 }, false, "A")]
    [InlineData(new byte[] { 1, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0 }, true, "")]
    [InlineData(new byte[] { 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0 }, false, "")]
    public void Any_flag_but_1_is_a_final_result_and_11_bytes_make_an_empty_one(byte[] payload, bool partial, string text)
    {
        var result = QeloServerSubscriber.Decode(payload)!;

        Assert.Equal((partial, text, "", null), (result.Partial, result.Text, result.SpeakerId, result.Language));
    }

    /// <summary>
    /// In order: no bytes, ten bytes where the header needs 11, a language length of 1 with nothing
    /// after the header, and lengths 3 and 4 that each fit the six remaining bytes but together do
    /// not.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 0, 0, 1, 0, 0, 0, 2, 0, 0 })]
    [InlineData(new byte[] { 0, 1, 0, 1, 0, 0, 0, 2, 0, 0, 0 })]
    [InlineData(new byte[] { 0, 3, 4, 1, 0, 0, 0, 2, 0, 0, 0, 0x41, 0x42, 0x43, 0x44, 0x45, 0x46 })]
    public void A_payload_cut_short_or_whose_lengths_run_past_its_end_gives_nothing(byte[] payload)
    {
        Assert.Null(QeloServerSubscriber.Decode(payload));
        Assert.Null(QeloServerSubscriber.Decode(null));
    }
}
