using System.Collections.Frozen;
using System.Text.Json;
using Qelo;

namespace Deepgram;

/// <summary>The service's language code for each catalogue code it transcribes.</summary>
public static class LanguageMapping
{
    public static readonly FrozenDictionary<string, string> Codes = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["cs-CZ"] = "cs", ["da-DK"] = "da", ["de-DE"] = "de", ["el-GR"] = "el",
        ["en-AU"] = "en-AU", ["en-GB"] = "en-GB", ["en-IN"] = "en-IN", ["en-NZ"] = "en-NZ", ["en-US"] = "en-US",
        ["es-ES"] = "es", ["fr-CA"] = "fr-CA", ["fr-FR"] = "fr", ["hi-IN"] = "hi", ["id-ID"] = "id",
        ["it-IT"] = "it", ["ja-JP"] = "ja", ["ko-KR"] = "ko", ["nb-NO"] = "no", ["nl-BE"] = "nl-BE",
        ["nl-NL"] = "nl", ["pl-PL"] = "pl", ["pt-BR"] = "pt-BR", ["pt-PT"] = "pt-PT", ["ru-RU"] = "ru",
        ["sv-SE"] = "sv", ["ta-IN"] = "ta", ["tr-TR"] = "tr", ["uk-UA"] = "uk", ["zh-CN"] = "zh-CN", ["zh-TW"] = "zh-TW",
    }.ToFrozenDictionary(StringComparer.Ordinal);
}

/// <summary>The model to request for each catalogue code, read from the packaged "etc/transcription-deepgram.json".</summary>
public sealed class CodeToModel
{
    public const string AssetPath = "etc/transcription-deepgram.json";

    readonly Dictionary<string, string> _models;

    public CodeToModel(Dictionary<string, string> models)
    {
        _models = new Dictionary<string, string>(models, StringComparer.Ordinal);
    }

    public string? this[string code] => _models.GetValueOrDefault(code);

    /// <summary>The packaged map; an empty one, with a line saying why, when it cannot be read.</summary>
    public static CodeToModel Load(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            string json = AssetManager.LoadJsonFile(Path.Combine(AppState.StreamingAssetsPath ?? "", AssetPath));
            return new CodeToModel(JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? []);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            log.W?.Log("fail load " + AssetPath + " " + e.Message);
            return new CodeToModel([]);
        }
    }
}

/// <summary>The service's language code and the model for one connection.</summary>
public sealed record LanguageAndModel(string LanguageCode, string Model);

/// <summary>
/// The finished segments of the utterance in progress: each new answer is shown after them until
/// the utterance ends.
/// </summary>
public sealed class PartialAlternative
{
    public Alternative? buffer;

    public Alternative Concat(Alternative a)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (buffer is not { } b) return a;
        return new Alternative
        {
            words = [.. b.words ?? [], .. a.words ?? []],
            transcript = b.transcript + " " + a.transcript,
            confidence = (b.confidence + a.confidence) / 2,
        };
    }
}
