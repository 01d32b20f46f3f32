namespace Assets.Types.HTTP;

/// <summary>A status and a text, as the page-log and index-rebuild routes answer.</summary>
public record struct Response
{
    public int Code { get; set; }
    public string? Text { get; set; }
}
