using System.Text.Json;

namespace Qelo;

/// <summary>
/// The JSON form of the web API's bodies: the application's own form (declared names and order,
/// nulls written, fields too), read with a member name matched exactly or else without regard to
/// letter case. Unlike <see cref="Json"/>, reading throws on a body that is not the record.
/// </summary>
public static class WebJson
{
    public static readonly JsonSerializerOptions Options = new(Json.Options) { PropertyNameCaseInsensitive = true };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The record read from the text; throws <see cref="JsonException"/> for text that is not one, and for empty text.</summary>
    public static T Read<T>(string text) =>
        JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("null body for " + typeof(T).Name);
}
