namespace Assets.Types.HTTP;

/// <summary>One favourite engine as the language list answers it; its members are fields, named as the page reads them.</summary>
public record struct EngineSelectionResponse
{
    public string? key;
    public string? langcode;
    public string? vendor;
    public bool selected;
    /// <summary>Whether the engine's language may take part in multi-language recognition.</summary>
    public bool? multiSupport;
    /// <summary>Whether the page shows the engine disabled.</summary>
    public bool? disabled;
}
