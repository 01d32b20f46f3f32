/*
 * Turns finished speech into remembered lines, speaker names and questions. On the main thread,
 * TickCaptions first shows a waiting answer through WriteGpt3Message, then passes a fresh result
 * to OverrideKeywords, AddCaption and ProcessCompleteTranscript. The last stores the line and
 * hands it to QeloQuery, which either names the speaker or starts a background task. That task
 * builds the prompt from the stored lines and puts the answer in GptMessages, so it reaches the
 * caption boxes on a later step.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Qelo.Util;

namespace Qelo;

// The wake-phrase assistant: the spoken forms of the wake phrase written as the command label,
// the conversation memory, naming a speaker ("Hey QELO, my name is ..."), and questions to the
// text-completion service whose answers come back as captions from the assistant.
public sealed partial class CaptionHUD
{
    readonly ConcurrentQueue<string> _conversation = new();
    readonly int _conversationLimit = 12000;
    /// <summary>
    /// Total characters of the queued lines, newlines included. Change it together with
    /// _conversation, since trimming relies on the two agreeing.
    /// </summary>
    int _conversationSize;

    /// <summary>The last question sent, for tests that wait for its answer.</summary>
    internal Task? LastQuestion { get; private set; }

    /// <summary>The lines the conversation memory holds, oldest first.</summary>
    internal IReadOnlyCollection<string> Conversation => _conversation;

    internal int ConversationSize => _conversationSize;

    /// <summary>
    /// Takes at most one answer per call. DisableProcessing makes AddCaptionShow finish an open
    /// fluid box, so the answer gets its own box instead of overwriting speech in progress.
    /// </summary>
    bool WriteGpt3Message()
    {
        if (!GptMessages.TryDequeue(out string? answer)) return false;
        AddCaption(new TranscriptResult
        {
            TextStable = (answer ?? "").Trim(),
            TextPartial = "",
            SpeakerId = AppState.QeloSpeakerLabel,
            Partial = false,
            DisableProcessing = true,
        });
        return true;
    }

    void OverrideKeywords(TranscriptResult result)
    {
        // In a regex replacement "$" starts a substitution, so doubling it keeps the label
        // literal: "A$1" is passed as "A$$1" and written as "A$1".
        string label = QeloCommandLabel.Replace("$", "$$", StringComparison.Ordinal);
        result.TextStable = Replace(RegexHeyQelo, result.TextStable, label, _log);
        result.TextPartial = Replace(RegexHeyQelo, result.TextPartial, label, _log);
    }

    internal static string Replace(Regex pattern, string text, string replacement, Logger? log)
    {
        if (text.Length == 0) return text;
        try
        {
            return pattern.Replace(text, replacement);
        }
        catch (RegexMatchTimeoutException)
        {
            log?.W?.Log("OverrideKeywords fail match timed out; the text stays as it is");
            return text;
        }
    }

    void ProcessCompleteTranscript(TranscriptResult result)
    {
        if (result.Partial || result.DisableProcessing) return;
        string line = result.SpeakerId + ": " + result.Text + "\n";
        _conversationSize += line.Length;
        // The new line is counted before it is queued. At 11990, a 30-character line makes 12020;
        // dropping an oldest line of 50 leaves 11970. A line longer than the limit empties the
        // queue and is not stored, yet still goes to QeloQuery.
        while (_conversationSize > _conversationLimit && _conversation.TryDequeue(out string? oldest))
            _conversationSize -= oldest.Length;
        if (_conversationSize < 0 || _conversationSize > _conversationLimit)
        {
            _log?.W?.Log(_conversationSize < 0 ? "ProcessCompleteTranscript failure underrun" : "ProcessCompleteTranscript failure overrun");
            ClearConversation();
        }
        else _conversation.Enqueue(line);
        QeloQuery(result);
    }

    void ClearConversation()
    {
        _conversation.Clear();
        _conversationSize = 0;
    }

    void QeloQuery(TranscriptResult result)
    {
        if (result.DisableProcessing) return;
        string text = result.Text;
        // Naming comes first and returns, so an introduction is not also sent as a question. The
        // pattern expects the command label, which OverrideKeywords has already written.
        if (Match(RegexMyNameIs, text, _log) is { Success: true } named)
        {
            string name = NameOf(named.Groups[1].Value);
            // "my name is" with nothing but blanks after it names nobody.
            if (name.Length == 0) return;
            // Fetch the old label, such as "Speaker 2", before overwriting it: the live boxes to
            // rename are found by that text.
            string previous = AddSpeakerLabel(result.SpeakerId);
            SetSpeakerLabel(result.SpeakerId, name);
            UpdateNamesInPreviousCaptions(previous, name);
            _log?.I?.Log("Name acquired: SpeakerID(" + result.SpeakerId + ") -> name(" + name + ")");
            return;
        }
        _openAiGptKey = AppState.GetOpenAiGptKey();
        if (AppState.EnableGpt3 && _openAiGptKey.Length > 0)
        {
            // Chat mode asks without a wake phrase. Otherwise the wake pattern must match the
            // label itself, which has already replaced the spoken form.
            if (AppState.EnableChatMode) Ask(text);
            else if (Match(RegexHeyQelo, text, _log) is { Success: true }) Ask(text.Replace(QeloCommandLabel, "", StringComparison.Ordinal));
        }
        else if (AppState.EnableChatMode) AppState.EnableChatMode = false;
    }

    static string NameOf(string captured)
    {
        // Dropping empty entries makes the index [0] below valid and reduces blanks to an empty
        // name: " anna  lee " gives "Anna Lee", "  " gives "".
        string[] words = captured.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < words.Length; i++)
            words[i] = char.ToUpper(words[i][0], CultureInfo.InvariantCulture) + words[i][1..];
        return string.Join(' ', words);
    }

    internal static Match? Match(Regex pattern, string text, Logger? log)
    {
        try
        {
            return pattern.Match(text);
        }
        catch (RegexMatchTimeoutException)
        {
            log?.W?.Log("QeloQuery fail match timed out; taken as no match");
            return null;
        }
    }

    /// <summary>
    /// A later question replaces LastQuestion but does not cancel the earlier one, so answers queue
    /// in the order they arrive.
    /// </summary>
    void Ask(string question) => LastQuestion = Task.Run(() => AskGpt3AQuestion(question));

    async Task AskGpt3AQuestion(string question)
    {
        Logger log = _log!;
        Gpt gpt = _gpt!;
        try
        {
            log.I?.Log("AskGpt3AQuestion send (<redacted>)");
            string prompt = Prompt(question);
            gpt.SetOpenAiGptKey(_openAiGptKey);
            log.I?.Log("AskGpt3AQuestion send (<redacted>)");
            Push("HeyQelo", "asked");
            string answer = await gpt.AskAsync(prompt).ConfigureAwait(false);
            // After the await this may run on a pool thread, so the answer goes through the
            // concurrent queue rather than touching a box.
            GptMessages.Enqueue(answer);
            Push("HeyQelo", "answered");
            log.I?.Log("AskGpt3AQuestion recv (<redacted>)");
        }
        catch (GptWebException e)
        {
            Push("HeyQelo", "error");
            log.W?.Log("AskGpt3AQuestion failure WebException " + e.Status + " (" + e.Message + ")");
        }
        catch (Exception e)
        {
            Push("HeyQelo", "error");
            log.E?.Log("AskGpt3AQuestion failure Exception (" + e.GetType().Name + ": " + e.Message + ")");
        }
    }

    /// <summary>Who asks, when and where, the conversation so far, and the question.</summary>
    internal string Prompt(string question)
    {
        // Copies the queue once, so lines the main thread adds or drops meanwhile do not alter
        // this prompt.
        string[] lines = _conversation.ToArray();
        var prompt = new StringBuilder(Math.Max(16, _conversationSize + 512));
        string name = _user == null ? "" : "My name is " + _user.FirstName + " " + _user.LastName;
        string location = AppState.GeoData.Length == 0 ? "" : "My Location: " + AppState.GeoData;
        prompt.AppendFormat(CultureInfo.InvariantCulture,
            "\n{0}\nThe date time today {1:dddd, MMMM dd, yyyy HH:mm}\n{2}\n\nThis is a conversation between several people.\nConversation Start\n",
            name, Time.Now.ToLocalTime(), location);
        // Appended, not formatted, so braces in speech stay plain text.
        foreach (string line in lines) prompt.Append(line);
        prompt.Append("\nConversation End\n\nQuestion: ").Append(question).Append("\nAnswer:");
        return prompt.ToString();
    }
}
