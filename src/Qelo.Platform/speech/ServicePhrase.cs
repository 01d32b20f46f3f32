using System.Text.Json;

namespace Qelo.Platform.Speech;

/// <summary>
/// The body of "speech.hypothesis" (text so far) or "speech.phrase" (a finished phrase, as
/// DisplayText in the simple form or NBest[0].Display in the detailed one), with the identified
/// language and the speaker when the service gives them.
/// </summary>
internal sealed record ServicePhrase(string Status, string Text, string Language, string SpeakerId)
{
    public const string Success = "Success";

    /// <exception cref="JsonException">The body is not a JSON object.</exception>
    public static ServicePhrase Read(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("a phrase is a JSON object");
        string text = StringOf(root, "Text") ?? StringOf(root, "DisplayText") ?? FirstBest(root) ?? "";
        string language = root.TryGetProperty("PrimaryLanguage", out JsonElement primary) && primary.ValueKind == JsonValueKind.Object
            ? StringOf(primary, "Language") ?? "" : "";
        return new ServicePhrase(StringOf(root, "RecognitionStatus") ?? Success, text, language, StringOf(root, "SpeakerId") ?? "");
    }

    static string? FirstBest(JsonElement root) =>
        root.TryGetProperty("NBest", out JsonElement best) && best.ValueKind == JsonValueKind.Array && best.GetArrayLength() > 0
            ? StringOf(best[0], "Display") : null;

    static string? StringOf(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() : null;
}
