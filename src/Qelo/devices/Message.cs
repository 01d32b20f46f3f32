namespace Server;

/// <summary>
/// One message of at most <see cref="MaxSize"/> bytes and its slot number, which tells its parts
/// apart from those of the messages around it.
/// </summary>
public sealed class Message
{
    public const int MaxSize = MessagePart.MaxPart * MessagePart.MaxDataSize;
    public const int MaxSlot = 255;

    // Numbers the messages of every writer in the process; its low 8 bits are the slot.
    static int _messageNum;

    /// <summary>Keeps the slot; data longer than <see cref="MaxSize"/> (or none) becomes empty.</summary>
    public Message(byte slot, byte[]? data)
    {
        Slot = slot;
        Data = data is { Length: <= MaxSize } ? data : [];
    }

    public byte Slot { get; }

    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>A message with the next slot of the process; none when the data is too long to send.</summary>
    public static Message? FromData(byte[]? data)
    {
        if (data is null || data.Length > MaxSize) return null;
        return new Message(unchecked((byte)Interlocked.Increment(ref _messageNum)), data);
    }

    /// <summary>The parts in index order, made as they are taken; an empty message has none.</summary>
    public IEnumerable<MessagePart> Split()
    {
        int count = (Data.Length + MessagePart.MaxDataSize - 1) / MessagePart.MaxDataSize;
        for (int i = 0; i < count; i++)
        {
            int start = i * MessagePart.MaxDataSize;
            yield return new MessagePart
            {
                Slot = Slot,
                ThisPart = (byte)i,
                LastPart = (byte)(count - 1),
                Data = Data.Slice(start, Math.Min(MessagePart.MaxDataSize, Data.Length - start)),
            };
        }
    }

    /// <summary>Numbers from slot 1 again; tests only.</summary>
    internal static void ResetForTests() => Interlocked.Exchange(ref _messageNum, 0);
}
