using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Qelo.Platform.Speech;

/// <summary>
/// The speech service's websocket messages: headers ("Name: value" lines) and a body. A text
/// message is its headers, a blank line and the JSON body; a binary one is a two-byte big-endian
/// header length, the headers and the audio bytes.
/// </summary>
internal static class SpeechMessages
{
    const string Crlf = "\r\n";

    /// <summary>A fresh request or connection id: 32 upper-case hex digits, no dashes.</summary>
    public static string NewId() => Guid.NewGuid().ToString("N").ToUpperInvariant();

    public static byte[] Text(string path, string requestId, string json) =>
        Encoding.UTF8.GetBytes(Headers(path, requestId, "application/json") + Crlf + json);

    /// <summary>An audio message; <paramref name="contentType"/> only on the first of a turn, and no bytes end the audio.</summary>
    public static byte[] Audio(string requestId, string? contentType, ReadOnlySpan<byte> audio)
    {
        byte[] headers = Encoding.ASCII.GetBytes(Headers("audio", requestId, contentType));
        var message = new byte[2 + headers.Length + audio.Length];
        BinaryPrimitives.WriteUInt16BigEndian(message, (ushort)headers.Length);
        headers.CopyTo(message, 2);
        audio.CopyTo(message.AsSpan(2 + headers.Length));
        return message;
    }

    /// <summary>The path (lower case), request id and body of a text message from the service.</summary>
    public static (string Path, string RequestId, string Body) Parse(ReadOnlySpan<byte> message)
    {
        string text = Encoding.UTF8.GetString(message);
        int split = text.IndexOf(Crlf + Crlf, StringComparison.Ordinal);
        string head = split < 0 ? text : text[..split];
        string body = split < 0 ? "" : text[(split + 4)..];
        string path = "", requestId = "";
        foreach (string line in head.Split(Crlf, StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0) continue;
            string name = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            if (name.Equals("Path", StringComparison.OrdinalIgnoreCase)) path = value.ToLowerInvariant();
            else if (name.Equals("X-RequestId", StringComparison.OrdinalIgnoreCase)) requestId = value;
        }
        return (path, requestId, body);
    }

    static string Headers(string path, string requestId, string? contentType)
    {
        var headers = new StringBuilder()
            .Append("Path: ").Append(path).Append(Crlf)
            .Append("X-RequestId: ").Append(requestId).Append(Crlf)
            .Append("X-Timestamp: ").Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append(Crlf);
        if (contentType != null) headers.Append("Content-Type: ").Append(contentType).Append(Crlf);
        return headers.ToString();
    }
}
