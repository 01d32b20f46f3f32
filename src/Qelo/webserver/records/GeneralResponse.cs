namespace Assets.Types.HTTP;

/// <summary>The outcome of a web command.</summary>
public record struct GeneralResponse
{
    public bool Success { get; set; }
    public string? Description { get; set; }
}
