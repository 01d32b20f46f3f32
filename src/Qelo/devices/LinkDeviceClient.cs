using System.Net.Http.Headers;
using System.Text;

namespace Qelo;

/// <summary>
/// The cloud link-device endpoint as pairing calls it: one request per verb through the process's
/// HTTP client to "/linkDevices?verb=" + verb, with the code or hold key escaped into the query.
/// </summary>
internal static class LinkDeviceClient
{
    /// <summary>An answer's status, reason phrase and body text.</summary>
    public readonly record struct Answer(int Status, string? Reason, string Body)
    {
        public bool Success => Status is >= 200 and <= 299;
    }

    /// <summary>The endpoint root; throws when the setting holds no allowed address.</summary>
    public static string UrlRoot =>
        (ServiceUrl.Parse(AppState.LinkDevicesUrl)?.GetLeftPart(UriPartial.Authority)
         ?? throw new InvalidOperationException("LinkDevicesUrl is no allowed address")) + "/linkDevices";

    /// <summary>The verb's address for one code ("code") or hold key ("key").</summary>
    public static Uri Address(string verb, string parameter, string value) =>
        new(UrlRoot + "?verb=" + verb + "&" + parameter + "=" + Uri.EscapeDataString(value));

    public static async Task<Answer> GetAsync(string verb, string parameter, string value)
    {
        using HttpResponseMessage response = await App.The.HttpClient.GetAsync(Address(verb, parameter, value)).ConfigureAwait(false);
        return await ReadAsync(response).ConfigureAwait(false);
    }

    public static async Task<Answer> PostAsync(string verb, string parameter, string value, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        using HttpResponseMessage response = await App.The.HttpClient.PostAsync(Address(verb, parameter, value), content).ConfigureAwait(false);
        return await ReadAsync(response).ConfigureAwait(false);
    }

    static async Task<Answer> ReadAsync(HttpResponseMessage response) =>
        new((int)response.StatusCode, response.ReasonPhrase, await response.Content.ReadAsStringAsync().ConfigureAwait(false));

    /// <summary>
    /// An answer body as a failure line may show it: at most 200 characters, and nothing of it
    /// when it reads as a route record (an endpoint that echoes what it was sent).
    /// </summary>
    public static string Echo(string body)
    {
        if (Types.RouteInfo.Decode(body) is { } route && (!string.IsNullOrEmpty(route.Code) || !string.IsNullOrEmpty(route.PathIPv4) || !string.IsNullOrEmpty(route.AesKey)))
            return "(route record)";
        return body.Length <= 200 ? body : body[..200] + "…";
    }
}
