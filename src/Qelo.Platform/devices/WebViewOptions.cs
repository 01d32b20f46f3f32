namespace Qelo.Platform.Devices;

/// <summary>What a web view is started with.</summary>
public sealed record WebViewOptions
{
    /// <summary>The browser program (see <see cref="ChromiumWebView.FindExecutable"/>).</summary>
    public required string Executable { get; init; }

    /// <summary>The browser profile: the page's cookies and storage; made private to this user.</summary>
    public required string ProfileFolder { get; init; }

    /// <summary>No window at all (a run without a screen).</summary>
    public bool Headless { get; init; }

    public string? UserAgent { get; init; }

    /// <summary>The page draws on a transparent background where it sets none.</summary>
    public bool Transparent { get; init; }

    public int Width { get; init; } = 1100;

    public int Height { get; init; } = 800;
}
