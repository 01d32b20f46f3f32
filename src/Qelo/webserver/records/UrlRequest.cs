namespace Assets.Types.HTTP;

/// <summary>An address to open in the system browser.</summary>
public record struct UrlRequest
{
    public string? url { get; set; }
}
