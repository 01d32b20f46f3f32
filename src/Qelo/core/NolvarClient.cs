using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Qelo;
using Qelo.Platform.Engine;

namespace Nolvar.Client;

/// <summary>
/// Sends batches of log lines to the log workspace's HTTP data collector. Each request's
/// Authorization value comes from the maker's log-signature service, so no workspace key lives here.
/// </summary>
public sealed class NolvarClient
{
    const string IngestionPath = "/api/logs?api-version=2016-04-01";
    static readonly Type[] AllowedFieldTypes = [typeof(string), typeof(bool), typeof(double), typeof(DateTime), typeof(Guid)];
    static readonly bool LogMessageFieldsAllowed =
        typeof(LogMessage).GetProperties().All(p => AllowedFieldTypes.Contains(p.PropertyType));

    bool _pause = true;

    /// <summary>The ingestion URL; empty until the client is first unpaused with a valid address set.</summary>
    public string RequestBaseUrl { get; private set; } = "";

    /// <summary>Both service addresses are set and allowed, so a batch has somewhere to go.</summary>
    public bool HasAddresses =>
        RequestBaseUrl.Length > 0 && ServiceUrl.Parse(AppState.RemoteLogSignatureUrl) is not null;

    public void Pause(bool pause)
    {
        if (pause == _pause) return;
        _pause = pause;
        if (!pause) Create();
    }

    public void Create() =>
        RequestBaseUrl = ServiceUrl.Parse(AppState.RemoteLogIngestionUrl) is Uri host
            ? new Uri(host, IngestionPath).ToString()
            : "";

    /// <summary>True when the log service took the batch (or there was nothing to send).</summary>
    public async Task<bool> SendLogEntries(List<LogMessage>? entries)
    {
        HttpClient? http = Logger.HttpClient;
        if (http is null || _pause || !AppState.IsOnline) return false;
        if (entries is null) return true;
        List<LogMessage> kept = entries.Where(ValidatePropertyTypes).ToList();
        if (kept.Count == 0) return true;
        try
        {
            string dateString = Time.Now.ToString("r", CultureInfo.InvariantCulture);
            string entityAsJson = Json.Encode(kept) ?? throw new InvalidOperationException("cannot encode the batch");
            string signature = await GetAuthSignature(entityAsJson, dateString).ConfigureAwait(false);
            // A request without a valid signature would only be refused, and must not go out unsigned.
            if (signature.Length == 0 || signature.AsSpan().IndexOfAny('\r', '\n') >= 0)
                return FailSend("no signature");

            using var request = new HttpRequestMessage(HttpMethod.Post, RequestBaseUrl);
            request.Headers.TryAddWithoutValidation("Authorization", signature);
            request.Headers.Add("Log-Type", "batch");
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            request.Headers.Add("x-ms-date", dateString);
            request.Headers.TryAddWithoutValidation("time-generated-field", "");
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(entityAsJson));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

            using HttpResponseMessage response = await http.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return FailSend("status " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            return true;
        }
        catch (Exception ex)
        {
            return FailSend(ex.Message);
        }
    }

    public bool ValidatePropertyTypes(LogMessage entry) => LogMessageFieldsAllowed;

    /// <summary>
    /// The complete Authorization value for a body of this byte length sent with this date, or the
    /// empty text when offline or the service does not answer with success.
    /// </summary>
    public async Task<string> GetAuthSignature(string entityAsJson, string dateString)
    {
        HttpClient? http = Logger.HttpClient;
        Uri? service = ServiceUrl.Parse(AppState.RemoteLogSignatureUrl);
        if (!AppState.IsOnline || http is null || service is null) return "";
        int length = Encoding.UTF8.GetByteCount(entityAsJson);
        var url = new Uri(service, "/api/GetAuthSignature?length=" + length.ToString(CultureInfo.InvariantCulture)
            + "&date=" + Uri.EscapeDataString(dateString));
        using HttpResponseMessage response = await http.GetAsync(url).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            DeviceLog.Write("NolvarClient fail signature (status "
                + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + ")");
            return "";
        }
        return (await response.Content.ReadAsStringAsync().ConfigureAwait(false)).Trim();
    }

    // Written straight to the device log: a line through a Logger would queue more remote work.
    static bool FailSend(string reason)
    {
        DeviceLog.Write("NolvarClient fail send (" + reason + ")");
        return false;
    }
}
