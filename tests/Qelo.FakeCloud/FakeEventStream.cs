using System.IO.Hashing;
using System.Text;

namespace Qelo.FakeCloud;

/// <summary>
/// The event-stream framing as the streaming service reads and writes it, kept apart from the
/// client's codec: frames of any header types for fixtures, and a strict reader that checks both
/// CRCs and every length the way the service does before it takes an AudioEvent.
/// </summary>
public static class FakeEventStream
{
    public const byte BoolTrue = 0;
    public const byte String = 7;

    /// <summary>One header: its name, wire type and value bytes as they go on the wire.</summary>
    public sealed record Header(string Name, byte Type, byte[] Value)
    {
        public static Header Text(string name, string value) => new(name, String, Encoding.UTF8.GetBytes(value));
    }

    public static byte[] Frame(IEnumerable<Header> headers, byte[] payload)
    {
        var block = new MemoryStream();
        foreach (Header header in headers)
        {
            block.WriteByte((byte)Encoding.UTF8.GetByteCount(header.Name));
            block.Write(Encoding.UTF8.GetBytes(header.Name));
            block.WriteByte(header.Type);
            if (header.Type == String)
            {
                block.WriteByte((byte)(header.Value.Length >> 8));
                block.WriteByte((byte)header.Value.Length);
            }
            block.Write(header.Value);
        }
        byte[] headerBytes = block.ToArray();
        int total = 16 + headerBytes.Length + payload.Length;
        var frame = new byte[total];
        WriteUInt32(frame, 0, (uint)total);
        WriteUInt32(frame, 4, (uint)headerBytes.Length);
        WriteUInt32(frame, 8, Crc32.HashToUInt32(frame.AsSpan(0, 8)));
        headerBytes.CopyTo(frame, 12);
        payload.CopyTo(frame, 12 + headerBytes.Length);
        WriteUInt32(frame, total - 4, Crc32.HashToUInt32(frame.AsSpan(0, total - 4)));
        return frame;
    }

    /// <summary>A transcript event the service sends, its body as given.</summary>
    public static byte[] TranscriptEvent(string json) => Frame(
        [Header.Text(":event-type", "TranscriptEvent"), Header.Text(":content-type", "application/json"), Header.Text(":message-type", "event")],
        Encoding.UTF8.GetBytes(json));

    /// <summary>An exception the service sends before it closes the stream.</summary>
    public static byte[] Exception(string type, string message) => Frame(
        [Header.Text(":exception-type", type), Header.Text(":content-type", "application/json"), Header.Text(":message-type", "exception")],
        Encoding.UTF8.GetBytes("{\"Message\":\"" + message + "\"}"));

    /// <summary>The audio of an AudioEvent frame, or why the service would refuse the frame.</summary>
    public static (byte[]? Audio, string? Refusal) ReadAudioEvent(byte[] frame)
    {
        if (frame.Length < 16) return (null, "frame shorter than 16 bytes");
        uint total = ReadUInt32(frame, 0), headerLength = ReadUInt32(frame, 4);
        if (ReadUInt32(frame, 8) != Crc32.HashToUInt32(frame.AsSpan(0, 8))) return (null, "prelude CRC mismatch");
        if (total != frame.Length) return (null, "total length is not the frame length");
        if (headerLength > total - 16) return (null, "header length past the frame");
        if (ReadUInt32(frame, frame.Length - 4) != Crc32.HashToUInt32(frame.AsSpan(0, frame.Length - 4))) return (null, "message CRC mismatch");

        var headers = new Dictionary<string, string>();
        int at = 12, end = 12 + (int)headerLength;
        while (at < end)
        {
            int nameLength = frame[at++];
            if (at + nameLength + 3 > end) return (null, "header past its block");
            string name = Encoding.UTF8.GetString(frame, at, nameLength);
            at += nameLength;
            if (frame[at++] != String) return (null, "header " + name + " is not a string");
            int valueLength = (frame[at] << 8) | frame[at + 1];
            at += 2;
            if (at + valueLength > end) return (null, "header value past its block");
            headers[name] = Encoding.UTF8.GetString(frame, at, valueLength);
            at += valueLength;
        }
        if (headers.GetValueOrDefault(":message-type") != "event" || headers.GetValueOrDefault(":event-type") != "AudioEvent"
            || headers.GetValueOrDefault(":content-type") != "application/octet-stream")
            return (null, "not an AudioEvent: " + string.Join(",", headers.Select(h => h.Key + "=" + h.Value)));
        return (frame.AsSpan(end, frame.Length - 4 - end).ToArray(), null);
    }

    static void WriteUInt32(byte[] buffer, int at, uint value)
    {
        buffer[at] = (byte)(value >> 24);
        buffer[at + 1] = (byte)(value >> 16);
        buffer[at + 2] = (byte)(value >> 8);
        buffer[at + 3] = (byte)value;
    }

    static uint ReadUInt32(byte[] buffer, int at) =>
        (uint)(buffer[at] << 24 | buffer[at + 1] << 16 | buffer[at + 2] << 8 | buffer[at + 3]);
}
