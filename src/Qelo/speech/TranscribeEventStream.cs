using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using AWS;

namespace Qelo;

/// <summary>
/// The AWS event-stream framing of the streaming transcription socket: one audio block becomes
/// one AudioEvent message, one received message becomes a transcript event or a failure. Every
/// integer is big-endian; both CRCs are the IEEE CRC-32. Pure and safe on any thread.
/// </summary>
public static class TranscribeEventStream
{
    const int PreludeLength = 12;
    const int MinimumLength = PreludeLength + 4;
    const byte StringType = 7;
    const string NoAudioPhrase = "because no new audio was received";

    // The three headers of every outgoing message, encoded once: 88 bytes.
    static readonly byte[] OutboundHeaders = EncodeHeaders(
        (":content-type", "application/octet-stream"),
        (":event-type", "AudioEvent"),
        (":message-type", "event"));

    /// <summary>Bytes of the message that carries a block of this many bytes.</summary>
    public static int MessageLength(int audioLength) => MinimumLength + OutboundHeaders.Length + audioLength;

    /// <summary>One AudioEvent message carrying the block as given; an empty block ends the audio stream.</summary>
    public static byte[] EncodeChunk(byte[] audioSample)
    {
        var message = new byte[MessageLength(audioSample.Length)];
        EncodeChunk(audioSample, message);
        return message;
    }

    /// <summary>Writes the message for the block into the start of <paramref name="destination"/>; answers its length.</summary>
    public static int EncodeChunk(ReadOnlySpan<byte> audioSample, Span<byte> destination)
    {
        int total = MessageLength(audioSample.Length);
        Span<byte> message = destination[..total];
        BinaryPrimitives.WriteUInt32BigEndian(message, (uint)total);
        BinaryPrimitives.WriteUInt32BigEndian(message[4..], (uint)OutboundHeaders.Length);
        BinaryPrimitives.WriteUInt32BigEndian(message[8..], Crc32.HashToUInt32(message[..8]));
        OutboundHeaders.CopyTo(message[PreludeLength..]);
        audioSample.CopyTo(message[(PreludeLength + OutboundHeaders.Length)..]);
        BinaryPrimitives.WriteUInt32BigEndian(message[(total - 4)..], Crc32.HashToUInt32(message[..(total - 4)]));
        return total;
    }

    /// <summary>
    /// The transcript event a message carries. Throws <see cref="InvalidDataException"/> for a
    /// malformed message or one that is not a transcript event, <see cref="TimeoutException"/> when
    /// the service ended the stream for want of audio, and the JSON reader's failure for a bad body.
    /// </summary>
    public static TranscriptEvent DecodeResult(ReadOnlySpan<byte> message)
    {
        // Lengths come from the wire: each is checked before anything is sliced or allocated by it.
        if (message.Length < MinimumLength) throw Malformed("message of " + message.Length + " bytes is shorter than its prelude and CRC");
        uint total = BinaryPrimitives.ReadUInt32BigEndian(message);
        uint headerLength = BinaryPrimitives.ReadUInt32BigEndian(message[4..]);
        uint preludeCrc = BinaryPrimitives.ReadUInt32BigEndian(message[8..]);
        uint computed = Crc32.HashToUInt32(message[..8]);
        if (computed != preludeCrc) throw Malformed(Invariant("Prelude CRC invalid. Expected {0}, found {1}", computed, preludeCrc));
        if (total != message.Length) throw Malformed(Invariant("total length {0} is not the message length {1}", total, message.Length));
        if (headerLength > total - MinimumLength) throw Malformed(Invariant("header length {0} exceeds the message", headerLength));
        uint messageCrc = BinaryPrimitives.ReadUInt32BigEndian(message[^4..]);
        computed = Crc32.HashToUInt32(message[..^4]);
        if (computed != messageCrc) throw Malformed(Invariant("Message CRC invalid. Expected {0}, found {1}", computed, messageCrc));

        Dictionary<string, string> headers = DecodeHeaders(message.Slice(PreludeLength, (int)headerLength));
        ReadOnlySpan<byte> payload = message[(PreludeLength + (int)headerLength)..^4];
        string messageType = headers.GetValueOrDefault(":message-type") ?? throw Malformed("no :message-type header");
        if (messageType == "event")
        {
            string eventType = headers.GetValueOrDefault(":event-type") ?? throw Malformed("no :event-type header");
            if (eventType == "TranscriptEvent")
                return JsonSerializer.Deserialize<TranscriptEvent>(payload, Json.Options)
                    ?? throw new JsonException("TranscriptEvent body is null");
        }
        string text = Encoding.UTF8.GetString(payload);
        string details = JsonSerializer.Serialize(headers) + text;
        if (messageType == "exception" && text.Contains(NoAudioPhrase, StringComparison.Ordinal))
            throw new TimeoutException("TranscribeEventStream DecodeResult timeout" + details);
        throw new InvalidDataException("TranscribeEventStream DecodeResult failure" + details);
    }

    // Name length, name, type 7, value length (two bytes), value; a later name replaces an earlier one.
    static Dictionary<string, string> DecodeHeaders(ReadOnlySpan<byte> block)
    {
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        int at = 0;
        while (block.Length - at >= 2)
        {
            int nameLength = block[at++];
            if (block.Length - at < nameLength + 3) throw Malformed("header name runs past the header block");
            string name = Encoding.UTF8.GetString(block.Slice(at, nameLength));
            at += nameLength;
            if (block[at++] != StringType) throw Malformed("Only support String header values");
            int valueLength = BinaryPrimitives.ReadUInt16BigEndian(block[at..]);
            at += 2;
            if (block.Length - at < valueLength) throw Malformed("header value runs past the header block");
            headers[name] = Encoding.UTF8.GetString(block.Slice(at, valueLength));
            at += valueLength;
        }
        return headers;
    }

    static byte[] EncodeHeaders(params (string Name, string Value)[] headers)
    {
        using var block = new MemoryStream();
        foreach (var (name, value) in headers)
        {
            byte[] nameBytes = Encoding.ASCII.GetBytes(name);
            byte[] valueBytes = Encoding.ASCII.GetBytes(value);
            block.WriteByte((byte)nameBytes.Length);
            block.Write(nameBytes);
            block.WriteByte(StringType);
            block.WriteByte((byte)(valueBytes.Length >> 8));
            block.WriteByte((byte)valueBytes.Length);
            block.Write(valueBytes);
        }
        return block.ToArray();
    }

    static InvalidDataException Malformed(string why) => new(why);

    static string Invariant(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
