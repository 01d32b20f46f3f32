using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Qelo;

namespace Server;

/// <summary>
/// One multicast advert: the data group the advertising device sends its captions to, and its
/// name and meta text. On the wire: "qEld", the endpoint's length and form, then the name and
/// the meta text, each behind a one-byte length.
/// </summary>
public sealed class MessageAdvert
{
    public const string Type = "qEld";
    public const int MaxNameSize = 128;
    public const int MaxMetaSize = 255;
    public const string DefaultName = "QELO Multicast - generic";
    public const string SplashPath = "/share/multicast/splash/generic.png";

    const int TagSize = 4;

    static ReadOnlySpan<byte> TypeTag => "qEld"u8;

    public IPEndPoint? IpEp { get; set; } = AppState.ServerMulticastEndpoint;
    public string Name { get; set; } = DefaultName;
    public string Meta { get; set; } = DefaultMeta;

    /// <summary>
    /// The address the advert came from, set by the watcher. Not sent and not in the text form:
    /// captions are taken only from this address.
    /// </summary>
    public IPAddress? Sender { get; set; }

    /// <summary>The generic splash picture on the maker's content host.</summary>
    public static string DefaultMeta => AppState.MulticastMetaHost + SplashPath;

    public static bool IsTypeMatch(byte[]? bytes) =>
        bytes is { Length: >= TagSize } && bytes.AsSpan(0, TagSize).SequenceEqual(TypeTag);

    /// <summary>The advert datagram; false and none when a field does not fit.</summary>
    public bool Encode(out byte[]? bytes)
    {
        bytes = null;
        var pool = Network.UdpPacketPool.Shared;
        byte[] packet = pool.Acquire();
        try
        {
            int at = 0;
            if (!Put(packet, ref at, TypeTag, withLength: false)) return false;
            if (!Network.Encode(IpEp, out byte[]? endpoint) || endpoint is null || !Put(packet, ref at, endpoint, withLength: true)) return false;
            Network.Encode(Name, out byte[] name);
            if (name.Length > MaxNameSize || !Put(packet, ref at, name, withLength: true)) return false;
            Network.Encode(Meta, out byte[] meta);
            if (meta.Length > MaxMetaSize || !Put(packet, ref at, meta, withLength: true)) return false;
            bytes = packet.AsSpan(0, at).ToArray();
            return true;
        }
        finally
        {
            pool.Release(packet);
        }
    }

    /// <summary>
    /// Fills the endpoint, name and meta from a datagram; false, leaving the record as it was,
    /// when the datagram is cut short, is not an advert, or names anything but a multicast group
    /// (an advert sends its readers to that address). Bytes after the meta are ignored.
    /// </summary>
    public bool Decode(byte[]? bytes)
    {
        if (!IsTypeMatch(bytes) || bytes!.Length < TagSize + 1) return false;
        int at = TagSize;
        if (!Take(bytes, ref at, out ReadOnlySpan<byte> endpoint)) return false;
        if (!Network.Decode(endpoint.ToArray(), out IPEndPoint? ipEp) || ipEp is null || !IsMulticast(ipEp.Address)) return false;
        if (!Take(bytes, ref at, out ReadOnlySpan<byte> name)) return false;
        if (!Take(bytes, ref at, out ReadOnlySpan<byte> meta)) return false;
        IpEp = ipEp;
        Name = Encoding.UTF8.GetString(name);
        Meta = Encoding.UTF8.GetString(meta);
        return true;
    }

    /// <summary>Compact JSON: Type, IpEp as address and port, Name, Meta.</summary>
    public override string ToString()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JsonTextEncoder.Instance }))
        {
            writer.WriteStartObject();
            writer.WriteString("Type", Type);
            writer.WriteString(nameof(IpEp), IpEp?.ToString());
            writer.WriteString(nameof(Name), Name);
            writer.WriteString(nameof(Meta), Meta);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>An IPv4 address in 224.0.0.0/4.</summary>
    public static bool IsMulticast(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetwork && (address.GetAddressBytes()[0] & 0xF0) == 0xE0;

    static bool Put(byte[] packet, ref int at, ReadOnlySpan<byte> field, bool withLength)
    {
        int length = field.Length + (withLength ? 1 : 0);
        if (field.Length > byte.MaxValue || at + length > packet.Length) return false;
        if (withLength) packet[at++] = (byte)field.Length;
        field.CopyTo(packet.AsSpan(at));
        at += field.Length;
        return true;
    }

    static bool Take(byte[] bytes, ref int at, out ReadOnlySpan<byte> field)
    {
        field = default;
        if (at >= bytes.Length) return false;
        int length = bytes[at];
        if (at + 1 + length > bytes.Length) return false;
        field = bytes.AsSpan(at + 1, length);
        at += 1 + length;
        return true;
    }
}
