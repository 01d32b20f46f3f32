/*
 * Maps a translation to a SQLite row linked to its caption line by TranscriptionId.
 */
using SQLite;

namespace Types;

/// <summary>A stored translation of a caption line.</summary>
public class Translation
{
    public const string OriginAws = "aws";
    public const string OriginOnPhone = "onphone";

    [PrimaryKey, NotNull]
    public Guid Id { get; set; }
    /// <summary>
    /// Not declared unique, so one line can have several rows.
    /// </summary>
    public Guid TranscriptionId { get; set; }
    public string? Origin { get; set; }
    public string? LangCode { get; set; }
    public string? Text { get; set; }
    public DateTime Created { get; set; }
}
