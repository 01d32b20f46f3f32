namespace AWS;

// An engine answer in the shape of the AWS streaming-transcription event. The AWS connection
// decodes its service's JSON straight into these; every other engine converts its answers into
// them, so the processor reads one shape. Speaker is never absent: empty when no labels.

public sealed record TranscriptEvent
{
    public Transcript Transcript { get; set; } = new();
}

public sealed record Transcript
{
    public List<Result> Results { get; set; } = [];
}

public sealed record Result
{
    public List<Alternative> Alternatives { get; set; } = [];
    public string ChannelId { get; set; } = "";
    public string ResultId { get; set; } = "";
    public double StartTime { get; set; }
    public double EndTime { get; set; }
    public bool IsPartial { get; set; }
    public string LanguageCode { get; set; } = "";
    public List<LanguageWithScore> LanguageIdentification { get; set; } = [];
}

public sealed record Alternative
{
    public List<Entity> Entities { get; set; } = [];
    public List<Item> Items { get; set; } = [];
    public string Transcript { get; set; } = "";
}

public sealed record Item
{
    public const string Pronunciation = "pronunciation";
    public const string Punctuation = "punctuation";

    public double Confidence { get; set; }
    public string Content { get; set; } = "";
    public double StartTime { get; set; }
    public double EndTime { get; set; }
    public string Speaker { get; set; } = "";
    public bool Stable { get; set; }
    /// <summary><see cref="Pronunciation"/> for a word, <see cref="Punctuation"/> for a mark that belongs to the word before it.</summary>
    public string Type { get; set; } = "";
    public bool VocabularyFilterMatch { get; set; }
}

public sealed record Entity
{
    public string Category { get; set; } = "";
    public double Confidence { get; set; }
    public string Content { get; set; } = "";
    public double StartTime { get; set; }
    public double EndTime { get; set; }
    public string Type { get; set; } = "";
}

public sealed record LanguageWithScore
{
    public string LanguageCode { get; set; } = "";
    public double Score { get; set; }
}
