using System.Buffers.Binary;
using System.Text;

namespace Qelo.Platform.Devices;

/// <summary>What a frame between a socket-air plug-in and the broker asks or answers.</summary>
public enum BleAirOp : byte
{
    Initialize = 1,
    DeInitialize = 2,
    Scan = 3,
    StopScan = 4,
    Connect = 5,
    Disconnect = 6,
    RequestMtu = 7,
    Write = 8,
    Subscribe = 9,
    PeripheralName = 10,
    RemoveServices = 11,
    RemoveCharacteristics = 12,
    CreateCharacteristic = 13,
    CreateService = 14,
    StartAdvertising = 15,
    StopAdvertising = 16,
    UpdateValue = 17,
    /// <summary>The broker runs a callback of an earlier call: its slot, then the callback's arguments.</summary>
    Callback = 128,
}

/// <summary>
/// One frame of the socket air: a plug-in call with its call number (so the broker's callbacks
/// find their way back) and typed arguments. On the socket: a 4-byte big-endian body length, then
/// the body: the op, the call number (4 bytes, big-endian), the argument count and each argument
/// as a tag and its value: 's' text (2-byte length, UTF-8), 'i' 32-bit integer, 'z' flag (one
/// byte), 'b' bytes (4-byte length), 'a' list of texts (2-byte count, each as 's' without the
/// tag), 'n' nothing. Integers are big-endian.
/// </summary>
public sealed record BleAirFrame(BleAirOp Op, uint Call, IReadOnlyList<object?> Args)
{
    /// <summary>No body is longer: a whole 64 KiB payload fits with room to spare.</summary>
    public const int LargestBody = 128 * 1024;
    public const int HeaderSize = 4;

    public BleAirFrame(BleAirOp op, uint call, params object?[] args) : this(op, call, (IReadOnlyList<object?>)args)
    {
    }

    public string Text(int index) => (string)Args[index]!;

    public int Number(int index) => (int)Args[index]!;

    public bool Flag(int index) => (bool)Args[index]!;

    public byte[]? Bytes(int index) => (byte[]?)Args[index];

    public string[]? Texts(int index) => (string[]?)Args[index];

    /// <summary>The frame with its length header; throws for an argument of another type or a body that is too long.</summary>
    public byte[] Encode()
    {
        var body = new List<byte>(64) { (byte)Op };
        AddUInt32(body, Call);
        body.Add(checked((byte)Args.Count));
        foreach (object? arg in Args)
        {
            switch (arg)
            {
                case null:
                    body.Add((byte)'n');
                    break;
                case string text:
                    body.Add((byte)'s');
                    AddText(body, text);
                    break;
                case int number:
                    body.Add((byte)'i');
                    AddUInt32(body, (uint)number);
                    break;
                case bool flag:
                    body.Add((byte)'z');
                    body.Add(flag ? (byte)1 : (byte)0);
                    break;
                case byte[] bytes:
                    body.Add((byte)'b');
                    AddUInt32(body, (uint)bytes.Length);
                    body.AddRange(bytes);
                    break;
                case string[] texts:
                    body.Add((byte)'a');
                    AddUInt16(body, checked((ushort)texts.Length));
                    foreach (string text in texts) AddText(body, text);
                    break;
                default:
                    throw new ArgumentException("a frame argument cannot be a " + arg.GetType().Name);
            }
        }
        if (body.Count > LargestBody) throw new ArgumentException("a frame body of " + body.Count + " bytes is longer than " + LargestBody);
        var frame = new byte[HeaderSize + body.Count];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Count);
        body.CopyTo(frame, HeaderSize);
        return frame;
    }

    /// <summary>The body length a frame header announces; -1 when it is longer than any frame may be.</summary>
    public static int BodyLength(ReadOnlySpan<byte> header)
    {
        uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
        return length is > 0 and <= LargestBody ? (int)length : -1;
    }

    /// <summary>The frame of one body; null when the body is malformed in any way.</summary>
    public static BleAirFrame? Decode(ReadOnlySpan<byte> body)
    {
        if (body.Length < 6) return null;
        var op = (BleAirOp)body[0];
        uint call = BinaryPrimitives.ReadUInt32BigEndian(body[1..]);
        int count = body[5];
        var args = new object?[count];
        int at = 6;
        for (int i = 0; i < count; i++)
        {
            if (at >= body.Length) return null;
            byte tag = body[at++];
            switch (tag)
            {
                case (byte)'n':
                    break;
                case (byte)'s':
                    if (ReadText(body, ref at) is not { } text) return null;
                    args[i] = text;
                    break;
                case (byte)'i':
                    if (at + 4 > body.Length) return null;
                    args[i] = BinaryPrimitives.ReadInt32BigEndian(body[at..]);
                    at += 4;
                    break;
                case (byte)'z':
                    if (at + 1 > body.Length || body[at] > 1) return null;
                    args[i] = body[at++] == 1;
                    break;
                case (byte)'b':
                    if (at + 4 > body.Length) return null;
                    uint length = BinaryPrimitives.ReadUInt32BigEndian(body[at..]);
                    at += 4;
                    if (length > body.Length - at) return null;
                    args[i] = body.Slice(at, (int)length).ToArray();
                    at += (int)length;
                    break;
                case (byte)'a':
                    if (at + 2 > body.Length) return null;
                    var texts = new string[BinaryPrimitives.ReadUInt16BigEndian(body[at..])];
                    at += 2;
                    for (int j = 0; j < texts.Length; j++)
                    {
                        if (ReadText(body, ref at) is not { } item) return null;
                        texts[j] = item;
                    }
                    args[i] = texts;
                    break;
                default:
                    return null;
            }
        }
        return at == body.Length ? new BleAirFrame(op, call, args) : null;
    }

    static string? ReadText(ReadOnlySpan<byte> body, ref int at)
    {
        if (at + 2 > body.Length) return null;
        int length = BinaryPrimitives.ReadUInt16BigEndian(body[at..]);
        at += 2;
        if (length > body.Length - at) return null;
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body.Slice(at, length));
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        at += length;
        return text;
    }

    static void AddText(List<byte> body, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        AddUInt16(body, checked((ushort)bytes.Length));
        body.AddRange(bytes);
    }

    static void AddUInt16(List<byte> body, ushort value)
    {
        body.Add((byte)(value >> 8));
        body.Add((byte)value);
    }

    static void AddUInt32(List<byte> body, uint value)
    {
        body.Add((byte)(value >> 24));
        body.Add((byte)(value >> 16));
        body.Add((byte)(value >> 8));
        body.Add((byte)value);
    }
}
