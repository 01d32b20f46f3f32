using System.Net;
using System.Text.Json;

namespace Server;

/// <summary>One multicast advert: where the advertising device sends its captions, and its name and meta text.</summary>
public sealed class MessageAdvert
{
    public IPEndPoint? IpEp { get; set; }
    public string Name { get; set; } = "";
    public string Meta { get; set; } = "";

    public override string ToString()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Qelo.JsonTextEncoder.Instance }))
        {
            writer.WriteStartObject();
            writer.WriteString("Type", "qEld");
            writer.WriteString(nameof(IpEp), IpEp?.ToString());
            writer.WriteString(nameof(Name), Name);
            writer.WriteString(nameof(Meta), Meta);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
