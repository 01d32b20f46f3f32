/*
 * Checks the stateless helpers of MiscUtil: URL encoding, a timestamp format, and the joining of
 * database rows into the objects used for display. The joins keep the order of their main list,
 * take the first match where several exist, and fill gaps with empty values. A null list gives an
 * empty result in the cases tested.
 */
using Qelo;
using Types;

namespace Qelo.Tests.Core;

public sealed class MiscUtilTests
{
    /// <summary>
    /// A space becomes a plus sign and other escapes use upper-case hex of the UTF-8 bytes, so é
    /// gives two escapes. The tilde is escaped, while the exclamation mark, star and brackets are
    /// not. Null stays null instead of turning into empty text.
    /// </summary>
    [Theory]
    [InlineData("x=1&y", "x%3D1%26y")]
    [InlineData("a b/c", "a+b%2Fc")]
    [InlineData("!*()-_.~", "!*()-_.%7E")]
    [InlineData("é", "%C3%A9")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void UpperCaseUrlEncode(string? text, string? expected) => Assert.Equal(expected, MiscUtil.UpperCaseUrlEncode(text));

    /// <summary>
    /// The kind is ignored: a local time gets the closing Z without being converted, so a caller
    /// who needs true UTC has to convert first.
    /// </summary>
    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void TFormatsTheValueAsItIs(DateTimeKind kind) =>
        Assert.Equal("20240305T070809.010Z", MiscUtil.T(new DateTime(2024, 3, 5, 7, 8, 9, 10, kind)));

    [Fact]
    public void UserDetailsTakeTheFirstPictureOfEachUser()
    {
        User[] users = [new() { Id = 2, FirstName = "Bo" }, new() { Id = 1, FirstName = "Ann", IsMuted = true }, new() { Id = 3 }];
        UserProfilePicture[] pictures = [new() { UserId = 1, ProfilePicture = [1] }, new() { UserId = 1, ProfilePicture = [2] }, new() { UserId = 3 }];

        var details = MiscUtil.UsersAndPPToUserDetails(users, pictures);

        Assert.Equal([2, 1, 3], details.Select(d => d.Id));
        // User 2 has no picture row and user 3 has a row without bytes, and both end up with an
        // empty array. User 1 has two rows and gets the first.
        Assert.Equal([[], [1], []], details.Select(d => d.ProfilePicture));
        Assert.True(details[1].IsMuted);
        Assert.Empty(MiscUtil.UsersAndPPToUserDetails(null, null));
    }

    /// <summary>
    /// Names are split at three bars. Six bars in a row are two separators with an empty name
    /// between them, which is kept. Empty text gives one empty name, but null gives none.
    /// </summary>
    [Theory]
    [InlineData("Ann Lee|||Bo Ko", new[] { "Ann Lee", "Bo Ko" })]
    [InlineData("", new[] { "" })]
    [InlineData("A||||||B", new[] { "A", "", "B" })]
    [InlineData(null, new string[0])]
    public void SessionRowsSplitTheirNames(string? users, string[] expected)
    {
        var row = new ViewSessionDetailsBridge { Id = Guid.NewGuid(), Users = users };
        Assert.Equal(expected, Assert.Single(MiscUtil.TViewSessionDetailsBridgeEnumerator([row])).Users);
    }

    [Fact]
    public void SessionRowsBecomeDetailsWithEmptyTextsForMissingOnes()
    {
        var end = new DateTime(2024, 3, 5, 8, 0, 0);
        var row = new ViewSessionDetailsBridge { Id = Guid.NewGuid(), Created = end.AddHours(-1), End = end, AudioSettings = "{}", LastMessage = "hi" };

        var entry = Assert.Single(MiscUtil.TViewSessionDetailsBridgeEnumerator([row]));

        // AudioSettings is null in the result although the row holds a value: this conversion does
        // not carry it over.
        Assert.Equal((row.Id, row.Created, (DateTime?)end, (string?)null), (entry.Session.Id, entry.Session.Created, entry.Session.End, entry.Session.AudioSettings));
        Assert.Equal(("hi", "", "", 0), (entry.LastMessage, entry.LastMessageSpeakerId, entry.LastMessageColor, entry.LastMessageUserPP.Length));
        Assert.Empty(MiscUtil.TViewSessionDetailsBridgeEnumerator(null));
    }

    [Fact]
    public void TranslatedLinesTakeTheFirstTranslationAndKeepTheirOrder()
    {
        var created = new DateTime(2024, 3, 5, 9, 0, 0);
        Transcription[] lines =
        [
            new() { Id = Guid.NewGuid(), SessionId = Guid.NewGuid(), UserId = 4, SpeakerId = "spk_1", Color = "#123456", Transcript = "hello", StartTime = 1, EndTime = 2, LanguageCode = "en-US" },
            new() { Id = Guid.NewGuid(), Transcript = "untouched" },
        ];
        Translation[] translations =
        [
            new() { TranscriptionId = lines[0].Id, Text = "hallo", Created = created },
            new() { TranscriptionId = lines[0].Id, Text = "servus" },
        ];

        var result = MiscUtil.TranslatedToTranscription(translations, lines);

        Assert.Equal(2, result.Count);
        var first = result[0];
        // The translated line keeps the identity, speaker and colour of its source but takes text
        // and creation time from the translation. Start, end and language are not copied, so 1, 2
        // and en-US become 0, 0 and empty text.
        Assert.Equal((lines[0].Id, lines[0].SessionId, 4, "spk_1", "#123456", "hallo", created, 0.0, 0.0, ""),
            (first.Id, first.SessionId, first.UserId, first.SpeakerId, first.Color, first.Transcript, first.Created, first.StartTime, first.EndTime, first.LanguageCode));
        // A line without a translation is passed on as the same object, not a copy, so a change to
        // it in the result also changes the input.
        Assert.Same(lines[1], result[1]);
        Assert.Empty(MiscUtil.TranslatedToTranscription(translations, null));
    }
}
