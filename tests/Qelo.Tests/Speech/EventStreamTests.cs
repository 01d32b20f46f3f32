using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Qelo.FakeCloud;
using Header = Qelo.FakeCloud.FakeEventStream.Header;

namespace Qelo.Tests.Speech;

public sealed class EventStreamTests
{
    const string Partial = """
        {"Transcript":{"Results":[{"Alternatives":[{"Items":[
          {"Content":"hello","Speaker":"spk_0","Stable":true,"Type":"pronunciation","StartTime":0.1,"EndTime":0.4},
          {"Content":",","Speaker":"spk_0","Stable":false,"Type":"punctuation"}],
          "Transcript":"hello,"}],"IsPartial":true,"StartTime":0.1,"EndTime":0.5,"LanguageCode":"en-US","ResultId":"r1"}]}}
        """;

    static readonly byte[] Headers88 = Encoding.ASCII.GetBytes(
        "\u000d:content-type\u0007\u0000\u0018application/octet-stream"
        + "\u000b:event-type\u0007\u0000\u000aAudioEvent"
        + "\u000d:message-type\u0007\u0000\u0005event");

    // A header byte changed after the prelude, and the message CRC made right again.
    static byte[] Recrc(byte[] frame, int offset, byte value)
    {
        frame[offset] = value;
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(frame.Length - 4), Crc32.HashToUInt32(frame.AsSpan(0, frame.Length - 4)));
        return frame;
    }

    static uint At(byte[] frame, int offset) => BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(offset));

    [Fact]
    public void The_crc_is_zlibs()
    {
        Assert.Equal(0xCBF43926u, Crc32.HashToUInt32("123456789"u8));
    }

    [Theory]
    [InlineData(0, 104, 0xA9D03A23u, 0x5CC64095u)]
    [InlineData(1024, 1128, 0x32417835u, 0xAEA3007Eu)]
    public void An_audio_block_becomes_one_audio_event_frame(int samples, int length, uint preludeCrc, uint messageCrc)
    {
        byte[] frame = TranscribeEventStream.EncodeChunk(new byte[samples]);

        Assert.Equal(length, frame.Length);
        Assert.Equal((uint)length, At(frame, 0));
        Assert.Equal(88u, At(frame, 4));
        Assert.Equal(preludeCrc, At(frame, 8));
        Assert.Equal(Headers88, frame[12..100]);
        Assert.Equal(messageCrc, At(frame, length - 4));
        var (audio, refusal) = FakeEventStream.ReadAudioEvent(frame);
        Assert.Null(refusal);
        Assert.Equal(new byte[samples], audio);
    }

    [Fact]
    public void Encoding_into_a_buffer_writes_the_same_frame()
    {
        byte[] block = Enumerable.Range(0, 1024).Select(i => (byte)i).ToArray();
        var buffer = new byte[2000];
        int length = TranscribeEventStream.EncodeChunk(block, buffer);
        Assert.Equal(TranscribeEventStream.EncodeChunk(block), buffer[..length]);
    }

    [Fact]
    public void A_transcript_event_decodes_into_the_event_record()
    {
        var e = TranscribeEventStream.DecodeResult(FakeEventStream.TranscriptEvent(Partial));

        var result = Assert.Single(e.Transcript.Results);
        Assert.True(result.IsPartial);
        Assert.Equal("en-US", result.LanguageCode);
        var alternative = Assert.Single(result.Alternatives);
        Assert.Equal("hello,", alternative.Transcript);
        Assert.Equal(["spk_0", "spk_0"], alternative.Items.Select(i => i.Speaker));
        Assert.Equal(["pronunciation", "punctuation"], alternative.Items.Select(i => i.Type));
        Assert.Equal([true, false], alternative.Items.Select(i => i.Stable));
    }

    [Fact]
    public void Any_message_but_a_transcript_event_fails_with_its_headers_and_body()
    {
        var own = Assert.Throws<InvalidDataException>(() => TranscribeEventStream.DecodeResult(TranscribeEventStream.EncodeChunk([1, 2])));
        Assert.StartsWith("TranscribeEventStream DecodeResult failure{\":content-type\":\"application/octet-stream\",\":event-type\":\"AudioEvent\"", own.Message);

        var timeout = Assert.Throws<TimeoutException>(() => TranscribeEventStream.DecodeResult(FakeEventStream.Exception(
            "BadRequestException", "Your request timed out because no new audio was received for 15 seconds.")));
        Assert.StartsWith("TranscribeEventStream DecodeResult timeout{\":exception-type\":\"BadRequestException\"", timeout.Message);
        Assert.EndsWith("for 15 seconds.\"}", timeout.Message);

        var other = Assert.Throws<InvalidDataException>(() => TranscribeEventStream.DecodeResult(
            FakeEventStream.Exception("LimitExceededException", "too many streams")));
        Assert.StartsWith("TranscribeEventStream DecodeResult failure", other.Message);
    }

    public static TheoryData<string, byte[], string> Malformed()
    {
        byte[] good = FakeEventStream.TranscriptEvent(Partial);
        byte[] Changed(Action<byte[]> change)
        {
            byte[] copy = good.ToArray();
            change(copy);
            return copy;
        }
        // A frame whose prelude and message CRCs are right for lengths that lie.
        byte[] Lying(uint total, uint headers, int length)
        {
            var frame = new byte[length];
            BinaryPrimitives.WriteUInt32BigEndian(frame, total);
            BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(4), headers);
            BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(8), Crc32.HashToUInt32(frame.AsSpan(0, 8)));
            BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(length - 4), Crc32.HashToUInt32(frame.AsSpan(0, length - 4)));
            return frame;
        }
        var cases = new TheoryData<string, byte[], string>
        {
            { "empty", [], "shorter than its prelude" },
            { "fifteen bytes", new byte[15], "shorter than its prelude" },
            { "total past the end", Lying(4096, 0, 64), "is not the message length" },
            { "total short of the end", Lying(32, 0, 64), "is not the message length" },
            { "headers past the payload", Lying(64, 49, 64), "header length 49 exceeds" },
            { "headers of 4 GiB", Lying(64, uint.MaxValue, 64), "exceeds the message" },
            { "payload byte flipped", Changed(f => f[^10] ^= 1), "Message CRC invalid. Expected " },
            { "message crc flipped", Changed(f => f[^1] ^= 1), "Message CRC invalid" },
            { "boolean header", FakeEventStream.Frame([new Header(":flag", FakeEventStream.BoolTrue, []), Header.Text(":message-type", "event")], []),
                "Only support String header values" },
            { "header name past its block", Recrc(FakeEventStream.Frame([Header.Text(":message-type", "event")], []), 12, 60), "name runs past" },
            { "header value past its block", Recrc(FakeEventStream.Frame([Header.Text(":message-type", "event")], []), 12 + 1 + 13 + 1 + 1, 200), "value runs past" },
            { "no message type", FakeEventStream.Frame([Header.Text(":event-type", "TranscriptEvent")], "{}"u8.ToArray()), "no :message-type" },
        };
        for (int i = 0; i < 12; i++)
        {
            int at = i;
            cases.Add("prelude byte " + i + " flipped", Changed(f => f[at] ^= 0x40), "Prelude CRC invalid. Expected ");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_frame_fails_as_malformed_before_anything_is_read_past_it(string what, byte[] frame, string message)
    {
        var failure = Assert.Throws<InvalidDataException>(() => TranscribeEventStream.DecodeResult(frame));
        Assert.True(failure.Message.Contains(message, StringComparison.Ordinal), what + ": " + failure.Message);
    }

    [Fact]
    public void A_transcript_event_with_a_body_that_is_not_json_fails_in_the_reader()
    {
        Assert.ThrowsAny<JsonException>(() => TranscribeEventStream.DecodeResult(FakeEventStream.TranscriptEvent("{\"Transcript\":")));
    }
}
