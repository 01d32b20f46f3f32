namespace LexicalSearch;

/// <summary>One indexed document: consecutive transcript lines of one session.</summary>
/// <param name="Ids">The <c>Id</c> of every transcription row in the paragraph, in row order.</param>
/// <param name="Text">The rows' texts, each followed by a line break.</param>
public sealed record Paragraph(List<Guid> Ids, string Text);
