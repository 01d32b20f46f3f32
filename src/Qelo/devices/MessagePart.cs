using System.Text;

namespace Server;

/// <summary>
/// One datagram of a message: the tag "qElo", the form, the message's slot, this part's index and
/// the index of the message's last part, then the data. Every part but the last holds exactly
/// <see cref="MaxDataSize"/> bytes; the datagram's length gives the data length.
/// </summary>
public sealed class MessagePart
{
    public const string Magic01 = "qElo";
    public const byte Form01 = 1;
    public const int HeadSize = 8;
    public const int MaxDataSize = 248;
    public const int MaxSize = HeadSize + MaxDataSize;
    public const int MaxPart = 255;

    public string Magic { get; init; } = Magic01;
    public byte Form { get; init; } = Form01;
    public byte Slot { get; init; }
    public byte ThisPart { get; init; }
    public byte LastPart { get; init; }
    public ReadOnlyMemory<byte> Data { get; init; }

    /// <summary>The tag, the four header bytes, then the data.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[HeadSize + Data.Length];
        Encoding.ASCII.GetBytes(Magic.AsSpan(0, Math.Min(4, Magic.Length)), bytes);
        bytes[4] = Form;
        bytes[5] = Slot;
        bytes[6] = ThisPart;
        bytes[7] = LastPart;
        Data.Span.CopyTo(bytes.AsSpan(HeadSize));
        return bytes;
    }

    /// <summary>The part a datagram holds; none when it is missing or shorter than the header. Tests nothing else.</summary>
    public static MessagePart? FromBytes(byte[]? bytes)
    {
        if (bytes is null || bytes.Length < HeadSize) return null;
        return new MessagePart
        {
            Magic = Encoding.ASCII.GetString(bytes, 0, 4),
            Form = bytes[4],
            Slot = bytes[5],
            ThisPart = bytes[6],
            LastPart = bytes[7],
            Data = bytes.AsMemory(HeadSize),
        };
    }

    /// <summary>
    /// Why no writer could have sent this part, or null when one could: a message has at most
    /// <see cref="MaxPart"/> parts, a part's index is not past the last one, and every part but
    /// the last is full. The form byte is not looked at.
    /// </summary>
    public string? Fault()
    {
        if (Magic != Magic01) return "tag";
        if (LastPart >= MaxPart) return "part count";
        if (ThisPart > LastPart) return "part index";
        if (Data.Length == 0 || Data.Length > MaxDataSize) return "data length";
        if (ThisPart < LastPart && Data.Length != MaxDataSize) return "short part";
        return null;
    }
}
