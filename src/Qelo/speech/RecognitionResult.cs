using System.Text.Json;

namespace Qelo;

/// <summary>
/// Reads the offline recogniser's JSON answers: {"partial": "..."} for the utterance in progress,
/// {"text": "..."} for an ended one. A JSON reader takes the strings, so escaped quotes and
/// non-ASCII text come back whole; a malformed answer reads as no text.
/// </summary>
public sealed class RecognitionResult
{
    /// <summary>One answer: its text and whether the utterance may still change.</summary>
    public sealed record Result(string Text, bool Partial);

    static readonly Result Empty = new("", false);
    readonly Logger _log = new("RecognitionResult");

    /// <summary>The partial text when the answer has one, else the final text, else the empty string.</summary>
    public Result ProcessResult(string json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Empty;
            if (root.TryGetProperty("partial", out JsonElement partial) && partial.ValueKind == JsonValueKind.String)
                return new Result(partial.GetString()!, true);
            if (root.TryGetProperty("text", out JsonElement text) && text.ValueKind == JsonValueKind.String)
                return new Result(text.GetString()!, false);
            return Empty;
        }
        catch (JsonException)
        {
            // The answer holds spoken words, so only its length is logged.
            _log.W?.Log("fail ProcessResult malformed answer of " + json.Length + " chars");
            return Empty;
        }
    }
}
