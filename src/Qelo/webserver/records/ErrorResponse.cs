namespace Assets.Types.HTTP;

/// <summary>The body of a refused or failed web request.</summary>
public record struct ErrorResponse
{
    public int Code { get; set; }
    public string? Reason { get; set; }
}
