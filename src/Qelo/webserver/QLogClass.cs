namespace Qelo;

/// <summary>One line the page writes into the app's log through the web view's bridge.</summary>
public sealed class QLogClass
{
    /// <summary>A logger level: -1 (always) to 5 (critical).</summary>
    public int level;

    public string? msg;
}
