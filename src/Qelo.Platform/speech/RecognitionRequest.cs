using System.Text.Json;

namespace Qelo.Platform.Speech;

/// <summary>
/// What one recogniser asks the service for: the language, or the languages to identify among,
/// and conversation transcription with anonymous speakers. It makes the address's query and the
/// JSON of the two messages that open a connection (the configuration) and each turn (the context).
/// </summary>
internal sealed record RecognitionRequest(SpeechConfig Config, IReadOnlyList<string> Languages, bool AutoDetect, bool Conversation)
{
    public Uri Address()
    {
        var query = new List<string>();
        if (AutoDetect) query.Add("lidEnabled=true");
        else query.Add("language=" + Uri.EscapeDataString(Languages[0]));
        if (Config.GetProperty(PropertyId.SpeechServiceResponse_ProfanityOption) is { Length: > 0 } profanity)
            query.Add("profanity=" + Uri.EscapeDataString(profanity));
        return new UriBuilder(Config.Endpoint) { Query = string.Join('&', query) }.Uri;
    }

    public static string ConfigJson(AudioStreamFormat format) => JsonSerializer.Serialize(new
    {
        context = new
        {
            system = new { name = "Qelo", version = typeof(RecognitionRequest).Assembly.GetName().Version?.ToString() ?? "", build = "dotnet", lang = "C#" },
            os = new { platform = "Linux", name = Environment.OSVersion.Platform.ToString(), version = Environment.OSVersion.VersionString },
            audio = new
            {
                source = new
                {
                    type = "Stream",
                    connectivity = "Unknown",
                    samplerate = format.SamplesPerSecond,
                    bitspersample = format.BitsPerSample,
                    channelcount = format.Channels,
                },
            },
        },
        recognition = "conversation",
    });

    /// <param name="sessionId">The diarisation session, the same for every turn of one recogniser.</param>
    /// <param name="audioOffsetMs">Audio already sent in earlier turns, so speakers keep their labels across turns.</param>
    public string ContextJson(string sessionId, long audioOffsetMs)
    {
        var context = new Dictionary<string, object>();
        if (AutoDetect)
        {
            context["languageId"] = new Dictionary<string, object>
            {
                ["languages"] = Languages,
                ["mode"] = Config.GetProperty(PropertyId.SpeechServiceConnection_LanguageIdMode) == "Continuous" ? "DetectContinuous" : "DetectAtAudioStart",
                ["Priority"] = "PrioritizeLatency",
                ["onSuccess"] = new { action = "Recognize" },
                ["onUnknown"] = new { action = "None" },
            };
        }
        var output = new Dictionary<string, object>();
        if (AutoDetect)
        {
            output["interimResults"] = new { resultType = "Auto" };
            output["phraseResults"] = new { resultType = "Always" };
        }
        if (Config.WordLevelTimestamps)
        {
            output["format"] = "Detailed";
            output["detailed"] = new { options = new[] { "WordTimings" } };
        }
        if (output.Count > 0) context["phraseOutput"] = output;
        if (Conversation)
        {
            context["phraseDetection"] = new
            {
                mode = "Conversation",
                speakerDiarization = new { mode = "Anonymous", audioSessionId = sessionId, audioOffsetMs },
            };
        }
        return JsonSerializer.Serialize(context);
    }
}
