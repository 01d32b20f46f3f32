using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Qelo.Platform.Devices;

/// <summary>The recogniser's answers in Vosk's JSON shape, written by a JSON writer (so quotes in the text are escaped) as plain UTF-8.</summary>
internal static class RecognizerJson
{
    static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>{"text": "..."}: an ended utterance.</summary>
    public static string Text(string text) => Write("text", text);

    /// <summary>{"partial": "..."}: the utterance in progress.</summary>
    public static string Partial(string text) => Write("partial", text);

    static string Write(string name, string text)
    {
        var buffer = new ArrayBufferWriter<byte>(text.Length + 16);
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WriteString(name, text);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
