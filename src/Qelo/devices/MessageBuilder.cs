namespace Server;

/// <summary>
/// Puts one message back together from its parts, in whatever order they come. The first part
/// decides the size: every part but the last is taken to hold exactly 248 bytes, so the buffer
/// is large enough whichever part comes first.
/// </summary>
public sealed class MessageBuilder
{
    bool _created;
    int _size;
    byte[]? _data;
    byte[]? _buff;
    bool[]? _seen;
    int _seenCount;
    byte _lastPart;

    public byte Slot { get; private set; }

    public bool Done { get; private set; }

    public void Add(MessagePart part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (!_created)
        {
            _created = true;
            Slot = part.Slot;
            _lastPart = part.LastPart;
            if (part.LastPart == 0)
            {
                _data = part.Data.ToArray();
                _size = _data.Length;
                Done = true;
                return;
            }
            _buff = new byte[part.Data.Length + MessagePart.MaxDataSize * part.LastPart];
            _seen = new bool[part.LastPart + 1];
        }
        if (Done || _seen is null || _buff is null) return;
        // A repeat, a part of another message at this ring position, or one that disagrees on the
        // message's length.
        if (part.Slot != Slot || part.LastPart != _lastPart || part.ThisPart >= _seen.Length || _seen[part.ThisPart]) return;
        int offset = MessagePart.MaxDataSize * part.ThisPart;
        if (offset + part.Data.Length > _buff.Length) return;
        part.Data.Span.CopyTo(_buff.AsSpan(offset));
        _seen[part.ThisPart] = true;
        _size = Math.Max(_size, offset + part.Data.Length);
        Done = ++_seenCount == _seen.Length;
    }

    /// <summary>The finished message, or none while parts are missing.</summary>
    public Message? Message
    {
        get
        {
            if (!Done) return null;
            _data ??= _buff.AsSpan(0, _size).ToArray();
            return new Message(Slot, _data);
        }
    }
}
