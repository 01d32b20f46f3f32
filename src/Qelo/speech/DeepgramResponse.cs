using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Deepgram;

// One answer of the streaming service, read from its JSON under the service's member names.
// Members the answer lacks keep their defaults.

public sealed class DeepgramResponse
{
    public int[]? channel_index;
    public float duration;
    public float start;
    public bool is_final;
    public bool speech_final;
    public Channel? channel;
    public Metadata? metadata;
}

public sealed class Channel
{
    public Alternative[]? alternatives;
}

public sealed class Alternative
{
    public string? transcript;
    public float confidence;
    public Word[]? words;
}

public sealed class Word
{
    public string? punctuated_word;
    public string? word;
    public float start;
    public float end;
    public float confidence;
    /// <summary>The speaker's number as text; the service sends a number, a string is taken as it is.</summary>
    [JsonConverter(typeof(SpeakerConverter))]
    public string? speaker;
}

public sealed class Metadata
{
    public string? request_id;
    public ModelInfo? model_info;
    public string? model_uuid;
}

public sealed class ModelInfo
{
    public string? name;
    public string? version;
    public string? arch;
}

/// <summary>Reads a speaker given as a number or as a string.</summary>
public sealed class SpeakerConverter : JsonConverter<string>
{
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.Number when reader.TryGetInt64(out long whole) => whole.ToString(CultureInfo.InvariantCulture),
        JsonTokenType.Number => reader.GetDouble().ToString(CultureInfo.InvariantCulture),
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw new JsonException("a speaker is a number or a string"),
    };

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStringValue(value);
    }
}
