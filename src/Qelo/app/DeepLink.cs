using System.Globalization;
using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// Takes the links of the application's own scheme that the account pages return through, and
/// hands them to the sign-in manager. A link counts only when its scheme, host and path are
/// exactly one of the two below; a query or fragment may follow.
/// </summary>
public sealed class DeepLink : Component
{
    public const string LoginLink = "qelo7://mirel/login";
    public const string LogoutLink = "qelo7://mirel/logout";

    readonly Logger _log = new("DeepLink");

    /// <summary>The platform delivers deep links (phones); the sign-in manager picks its redirect addresses by it.</summary>
    public static bool Have { get; private set; }

    protected override void Awake()
    {
        Have = OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();
        Application.DeepLinkActivated += OnDeepLink;
        if (!string.IsNullOrEmpty(Application.AbsoluteUrl)) OnDeepLink(Application.AbsoluteUrl);
    }

    protected override void OnDestroy() => Application.DeepLinkActivated -= OnDeepLink;

    public void OnDeepLink(string link)
    {
        switch (Target(link))
        {
            case LoginLink:
                if (AppState.TheAuthManager is { } login) login.ExchangeUrl(link);
                else _log.W?.Log("skip login link: no sign-in manager");
                break;
            case LogoutLink:
                if (AppState.TheAuthManager is { } logout) logout.LogoutFinish();
                else _log.W?.Log("skip logout link: no sign-in manager");
                break;
            default:
                _log.W?.Log("fail (" + ForLog(link) + ")");
                break;
        }
    }

    /// <summary>The link without its query and fragment; "" for text that is no plain link (blanks, control characters).</summary>
    internal static string Target(string? link)
    {
        if (string.IsNullOrEmpty(link)) return "";
        foreach (char c in link)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return "";
        int end = link.AsSpan().IndexOfAny('?', '#');
        return end < 0 ? link : link[..end];
    }

    // The query and fragment carry the authorisation code, and user info could carry a password:
    // none of them is logged.
    internal static string ForLog(string link)
    {
        const int MaxLength = 200;
        int cut = link.AsSpan().IndexOfAny('?', '#');
        string shown = cut < 0 ? link : link[..cut];
        int at = shown.LastIndexOf('@');
        if (at >= 0)
        {
            int scheme = shown.IndexOf("://", StringComparison.Ordinal);
            int authority = scheme < 0 ? 0 : scheme + 3;
            shown = shown[..Math.Min(authority, at)] + "…" + shown[at..];
        }
        if (shown.Length > MaxLength) shown = shown[..MaxLength] + "…";
        string visible = string.Concat(shown.Select(c => char.IsControl(c) ? "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) : c.ToString()));
        return cut < 0 ? visible : visible + "…";
    }
}
