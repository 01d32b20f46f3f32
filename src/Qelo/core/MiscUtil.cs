using System.Globalization;
using System.Text;
using Types;

namespace Qelo;

/// <summary>URL encoding and time stamps for signed cloud requests, and mappers of stored rows for the web API.</summary>
public static class MiscUtil
{
    const string NameSeparator = "|||";
    const string HexDigits = "0123456789ABCDEF";

    /// <summary>
    /// Form-style URL encoding of the UTF-8 bytes with upper-case escapes: letters, digits and
    /// <c>-_.!*()</c> stay, a blank becomes "+", every other byte "%XY".
    /// </summary>
    public static string? UpperCaseUrlEncode(string? s)
    {
        if (s == null) return null;
        var text = new StringBuilder(s.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(s))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '!' or '*' or '(' or ')') text.Append(c);
            else if (c == ' ') text.Append('+');
            else text.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
        }
        return text.ToString();
    }

    /// <summary>The compact stamp "yyyyMMddTHHmmss.fffZ" of the value as it is, with no time-zone conversion.</summary>
    public static string T(DateTime dateTime) => dateTime.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Each user, in order, with the bytes of its first picture row (empty without one).</summary>
    public static List<UserDetails> UsersAndPPToUserDetails(IEnumerable<User>? users, IEnumerable<UserProfilePicture>? userPP)
    {
        var pictures = new Dictionary<int, byte[]?>();
        foreach (var picture in userPP ?? []) pictures.TryAdd(picture.UserId, picture.ProfilePicture);
        return (users ?? []).Select(user => new UserDetails
        {
            Id = user.Id,
            FirstName = user.FirstName,
            LastName = user.LastName,
            EmailAddress = user.EmailAddress,
            IsMuted = user.IsMuted,
            ProfilePicture = pictures.GetValueOrDefault(user.Id) ?? [],
        }).ToList();
    }

    /// <summary>Shapes session-history rows for the web UI, in order.</summary>
    public static List<ViewSessionDetails> TViewSessionDetailsBridgeEnumerator(IEnumerable<ViewSessionDetailsBridge>? data) =>
        (data ?? []).Select(row => new ViewSessionDetails
        {
            Session = new Session { Id = row.Id, Created = row.Created, End = row.End },
            Users = row.Users?.Split(NameSeparator).ToList() ?? [],
            LastMessage = row.LastMessage ?? "",
            LastMessageSpeakerId = row.LastMessageSpeakerId ?? "",
            LastMessageColor = row.LastMessageColor ?? "",
            LastMessageUserPP = row.LastMessageUserPP ?? [],
        }).ToList();

    /// <summary>
    /// Each transcription, in order, replaced by its first translation when it has one (the
    /// translated text and time, no speech times, no language code).
    /// </summary>
    public static List<Transcription> TranslatedToTranscription(IEnumerable<Translation>? translations, IEnumerable<Transcription>? transcriptions)
    {
        var firstByLine = new Dictionary<Guid, Translation>();
        foreach (var translation in translations ?? []) firstByLine.TryAdd(translation.TranscriptionId, translation);
        return (transcriptions ?? []).Select(line => firstByLine.TryGetValue(line.Id, out var translation)
            ? new Transcription
            {
                Id = line.Id,
                SessionId = line.SessionId,
                UserId = line.UserId,
                SpeakerId = line.SpeakerId,
                Color = line.Color,
                Transcript = translation.Text,
                Created = translation.Created,
                LanguageCode = "",
            }
            : line).ToList();
    }
}
