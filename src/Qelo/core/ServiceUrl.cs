namespace Qelo;

/// <summary>
/// Checks the base address of an outside service taken from a setting: scheme, host and port only,
/// https or wss, and plain http or ws only for a loopback host.
/// </summary>
public static class ServiceUrl
{
    /// <summary>The base address, or null when the text is empty or not an allowed address.</summary>
    public static Uri? Parse(string? text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri)) return null;
        if (uri.UserInfo.Length > 0 || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return null;
        bool secure = uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeWss;
        bool plain = uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeWs;
        return secure || (plain && uri.IsLoopback) ? uri : null;
    }

    /// <summary>
    /// A regional address: "{region}" in the template becomes the region, which must be a plain
    /// region name (letters, digits, dashes), so no setting can steer the host elsewhere.
    /// </summary>
    public static Uri? ForRegion(string? template, string? region)
    {
        if (template is null || string.IsNullOrEmpty(region) || !region.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            return null;
        return Parse(template.Replace("{region}", region, StringComparison.Ordinal));
    }
}
