namespace Assets.Types.HTTP;

/// <summary>The engine keys to select.</summary>
public record struct LanguageListRequest
{
    public string[]? Selected { get; set; }
}
