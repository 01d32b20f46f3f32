namespace Qelo.Platform.Engine;

/// <summary>Addresses as they may appear in a log line: user info, query and fragment can carry secrets.</summary>
internal static class UrlText
{
    public static string ForLog(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            int cut = url.IndexOfAny(['?', '#', '@']);
            return cut < 0 ? url : url[..cut] + "…";
        }
        string text = uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        return uri.Query.Length > 0 || uri.Fragment.Length > 0 ? text + "?…" : text;
    }
}
