/*
 * Covers how stored transcript rows are joined into the paragraphs that the index takes in. The
 * parser walks the rows in the order given, adds each text with a line break to the current
 * paragraph, and closes that paragraph when the session changes or its text grows past the length
 * passed to the constructor. A paragraph carries the ids of its rows in the same order, so a hit
 * can be traced back to them.
 */
using LexicalSearch;
using Types;

namespace Qelo.Tests.Storage;

public class SearchParserTests
{
    static readonly Guid SessionA = Guid.NewGuid();
    static readonly Guid SessionB = Guid.NewGuid();

    static Transcription Row(Guid session, string text) => new() { Id = Guid.NewGuid(), SessionId = session, Transcript = text };

    [Fact]
    public void RowsOfOneSessionJoinWithLineBreaks()
    {
        Transcription[] rows = [Row(SessionA, "hello world"), Row(SessionA, "how are you")];

        Paragraph paragraph = Assert.Single(new Parser(300).AsParagraphs(rows));

        Assert.Equal("hello world\nhow are you\n", paragraph.Text);
        Assert.Equal([rows[0].Id, rows[1].Id], paragraph.Ids);
        Assert.Equal(["hello", "world", "how", "are", "you"], InvertedIndex.PreprocessText(paragraph.Text));
    }

    [Fact]
    public void NewSessionStartsNewParagraph()
    {
        // All the texts together are far below 300 characters, so only the change of session can
        // split them here.
        Transcription[] rows = [Row(SessionA, "short"), Row(SessionB, "other"), Row(SessionB, "more")];

        List<Paragraph> paragraphs = new Parser(300).AsParagraphs(rows).ToList();

        Assert.Equal(["short\n", "other\nmore\n"], paragraphs.Select(p => p.Text));
        Assert.Equal([rows[1].Id, rows[2].Id], paragraphs[1].Ids);
    }

    [Fact]
    public void ParagraphClosesOnlyAfterPassingTheLength()
    {
        // "aaaa aaaa\n" is 10 characters, not more than 10, so "bbb" joins; then 14 are held.
        Transcription[] rows = [Row(SessionA, "aaaa aaaa"), Row(SessionA, "bbb"), Row(SessionA, "cc")];

        List<Paragraph> paragraphs = new Parser(10).AsParagraphs(rows).ToList();

        // After "bbb" the 14 characters are over the limit of 10, so the paragraph closes. The
        // last one, "cc", is handed out at the end of the rows although it is short.
        Assert.Equal(["aaaa aaaa\nbbb\n", "cc\n"], paragraphs.Select(p => p.Text));
    }

    [Fact]
    public void NoRowsNoParagraphs()
    {
        Assert.Empty(new Parser(300).AsParagraphs([]));
    }

    [Fact]
    public void ParagraphsAreMadeWhileTheRowsAreWalked()
    {
        // The source throws after its second row. A parser that gathered all rows first would
        // already fail at the first MoveNext, so getting one paragraph before the exception proves
        // that it works as it goes.
        IEnumerable<Transcription> Rows()
        {
            yield return Row(SessionA, "first paragraph text");
            yield return Row(SessionA, "second");
            throw new InvalidOperationException("read failed");
        }

        using IEnumerator<Paragraph> paragraphs = new Parser(5).AsParagraphs(Rows()).GetEnumerator();

        Assert.True(paragraphs.MoveNext());
        Assert.Equal("first paragraph text\n", paragraphs.Current.Text);
        Assert.Throws<InvalidOperationException>(() => paragraphs.MoveNext());
    }
}
