using System.Text;
using Types;

namespace LexicalSearch;

/// <summary>
/// Cuts transcription rows, grouped by session and in time order, into paragraphs of a little
/// more than a given length. A paragraph never spans two sessions.
/// </summary>
public sealed class Parser(int minLength)
{
    readonly int _minLength = minLength;

    public IEnumerable<Paragraph> AsParagraphs(IEnumerable<Transcription> rows)
    {
        var ids = new List<Guid>();
        var text = new StringBuilder();
        Guid? session = null;
        foreach (Transcription row in rows)
        {
            if (session != row.SessionId)
            {
                if (text.Length > 0) yield return Emit(ids, text);
                session = row.SessionId;
            }
            // The row that crosses the threshold stays with its paragraph; the next row starts anew.
            if (text.Length > _minLength) yield return Emit(ids, text);
            ids.Add(row.Id);
            text.Append(row.Transcript).Append('\n');
        }
        if (text.Length > 0) yield return Emit(ids, text);
    }

    static Paragraph Emit(List<Guid> ids, StringBuilder text)
    {
        var paragraph = new Paragraph([.. ids], text.ToString());
        ids.Clear();
        text.Clear();
        return paragraph;
    }
}
