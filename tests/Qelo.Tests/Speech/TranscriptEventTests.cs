/*
 * Decodes one streaming transcription message from JSON and checks the object tree it yields, from
 * the event down to single items. The one test feeds a literal payload through
 * Json<TranscriptEvent>.Decode and asserts the result level by level.
 */
using AWS;

namespace Qelo.Tests.Speech;

public class TranscriptEventTests
{
    [Fact]
    public void DecodesAnAwsStreamingEvent()
    {
        const string json = """
        {"Transcript":{"Results":[{"Alternatives":[{"Items":[
          {"Confidence":0.9,"Content":"Hello","EndTime":0.5,"StartTime":0.1,"Type":"pronunciation","Stable":true,"Speaker":"0"},
          {"Content":".","EndTime":0.5,"StartTime":0.5,"Type":"punctuation","Stable":false}],
          "Transcript":"Hello."}],
          "EndTime":0.5,"IsPartial":true,"ResultId":"r1","StartTime":0.1,"LanguageCode":"en-US"}]}}
        """;

        var ev = Json<TranscriptEvent>.Decode(json);

        Assert.NotNull(ev);
        Result result = Assert.Single(ev.Transcript.Results);
        Assert.True(result.IsPartial);
        Assert.Equal((0.1, 0.5, "en-US"), (result.StartTime, result.EndTime, result.LanguageCode));
        Alternative alternative = Assert.Single(result.Alternatives);
        Assert.Equal("Hello.", alternative.Transcript);
        // Assert.Collection demands exactly two items in this order. The second has no Speaker in
        // the JSON, so the empty string expected for it shows that an absent field decodes to ""
        // and not to null.
        Assert.Collection(alternative.Items,
            word => Assert.Equal(("Hello", Item.Pronunciation, "0", true), (word.Content, word.Type, word.Speaker, word.Stable)),
            mark => Assert.Equal((".", Item.Punctuation, "", false), (mark.Content, mark.Type, mark.Speaker, mark.Stable)));
    }
}
