namespace Qelo.Platform.Devices;

/// <summary>What a web view reports.</summary>
public enum WebViewEventKind
{
    /// <summary>The page called the bridge with a text.</summary>
    Message,
    Error,
    HttpError,
    Loaded,
    Started,
}
