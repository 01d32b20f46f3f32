using System.Text;
using AWS;
using Types;

namespace Qelo;

/// <summary>
/// Turns the first result of an engine event into transcript results: one fluid result while the
/// utterance may change; for a final one either a single result under the speaker heard most
/// (smoothing) or one result per speaker, in the order the speakers first speak.
/// </summary>
internal static class EngineEventResults
{
    /// <summary>With partial grey, stable items go to the stable text and the rest to the partial text.</summary>
    public static TranscriptResult Fluid(Result result, Alternative alternative, Language? language, bool partialGray)
    {
        var fluid = new TranscriptResult
        {
            Language = language,
            Partial = true,
            StartTime = result.StartTime,
            EndTime = result.EndTime,
        };
        if (!partialGray)
        {
            fluid.TextStable = alternative.Transcript ?? "";
            return fluid;
        }
        var stable = new StringBuilder();
        var partial = new StringBuilder();
        foreach (Item item in alternative.Items ?? [])
            Append(item.Stable ? stable : partial, item.Content, item.Type == Item.Punctuation);
        fluid.TextStable = stable.ToString();
        fluid.TextPartial = partial.ToString();
        return fluid;
    }

    /// <summary>
    /// The whole utterance under the speaker of most words (the first of equals); the times stay 0.
    /// Without words the speaker is empty.
    /// </summary>
    public static TranscriptResult Smoothed(Alternative alternative, Language? language)
    {
        // Speakers in the order they first occur, so the first of equals wins.
        var counts = new List<(string Speaker, int Count)>();
        foreach (Item item in alternative.Items ?? [])
        {
            if (item.Type != Item.Pronunciation) continue;
            string name = item.Speaker ?? "";
            int at = counts.FindIndex(c => c.Speaker == name);
            if (at < 0) counts.Add((name, 1));
            else counts[at] = (name, counts[at].Count + 1);
        }
        string speaker = "";
        int most = 0;
        foreach (var (name, count) in counts)
        {
            if (count <= most) continue;
            most = count;
            speaker = name;
        }
        return new TranscriptResult { TextStable = alternative.Transcript ?? "", SpeakerId = speaker, Language = language };
    }

    /// <summary>
    /// One final result per speaker. A punctuation mark joins the text the item before it went to;
    /// a mark with nothing before it is dropped and counted in <paramref name="orphanPunctuation"/>.
    /// Any other item type rejects the whole event with <see cref="FormatException"/>.
    /// </summary>
    public static List<TranscriptResult> PerSpeaker(Result result, Alternative alternative, Language? language, out int orphanPunctuation)
    {
        orphanPunctuation = 0;
        var speakers = new List<(string Speaker, StringBuilder Text)>();
        int last = -1;
        foreach (Item item in alternative.Items ?? [])
        {
            switch (item.Type)
            {
                case Item.Pronunciation:
                    string speaker = item.Speaker ?? "";
                    last = speakers.FindIndex(s => s.Speaker == speaker);
                    if (last < 0)
                    {
                        speakers.Add((speaker, new StringBuilder()));
                        last = speakers.Count - 1;
                    }
                    Append(speakers[last].Text, item.Content, punctuation: false);
                    break;
                case Item.Punctuation:
                    if (last < 0) orphanPunctuation++;
                    else Append(speakers[last].Text, item.Content, punctuation: true);
                    break;
                default:
                    throw new FormatException("unknown item type (" + item.Type + ")");
            }
        }
        return speakers.ConvertAll(s => new TranscriptResult
        {
            TextStable = s.Text.ToString(),
            SpeakerId = s.Speaker,
            StartTime = result.StartTime,
            EndTime = result.EndTime,
            Language = language,
        });
    }

    // A word follows a blank unless it opens the text; a mark follows without one.
    static void Append(StringBuilder text, string? content, bool punctuation)
    {
        if (text.Length > 0 && !punctuation) text.Append(' ');
        text.Append(content);
    }
}
