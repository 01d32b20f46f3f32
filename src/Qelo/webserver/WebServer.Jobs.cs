using System.Text.Json;
using System.Text.Json.Nodes;
using Qelo.Platform.Web;
using Types;

namespace Qelo;

// The server's own jobs: the one location lookup, the sign-in and relocation events, and the two
// published lists the page can ask for.
public sealed partial class WebServer
{
    const int GeoEvery = 50;
    const int TokenEvery = 50;
    const int TokenAt = 25;
    const int TokenDelaySeconds = 5;
    const int TokenLifetimeMinutes = 8;
    static readonly JsonSerializerOptions CompactJson = new() { Encoder = JsonTextEncoder.Instance };
    static readonly JsonSerializerOptions IndentedJson = new() { Encoder = JsonTextEncoder.Instance, WriteIndented = true };

    bool _geoUnset;
    TokenTask? _azureTask;
    TokenTask? _deepgTask;
    TokenTask? _trnslTask;

    /// <summary>The three service-token refreshers: speech and translation from Azure, streaming speech from Deepgram.</summary>
    void InitTasks()
    {
        _azureTask = new TokenTask("speech_to_text", "azure", TokenDelaySeconds, TokenLifetimeMinutes);
        _deepgTask = new TokenTask("speech_to_text", "deepgram", TokenDelaySeconds, TokenLifetimeMinutes);
        _trnslTask = new TokenTask("translation", "azure", TokenDelaySeconds, TokenLifetimeMinutes);
    }

    /// <summary>
    /// Keeps the speech and translation tokens fresh while signed in and online, on the steps that
    /// leave 25 when divided by 50 (never a step of the location job); the Deepgram token only
    /// while a Deepgram engine is selected. Reading a refresher's token is what drives it. Signed
    /// out, the refreshers stop and the tokens held stay as they are.
    /// </summary>
    void procTokenTasks()
    {
        if (_azureTask is null || _deepgTask is null || _trnslTask is null) return;
        if (!AppState.LoggedIn())
        {
            _azureTask.Start(false);
            _deepgTask.Start(false);
            _trnslTask.Start(false);
            return;
        }
        if (_fixedCount % TokenEvery != TokenAt || !_online) return;
        string region = AppState.AzureTranscribeRegion();
        _azureTask.Start(true);
        _azureTask.SetRegion(region);
        AppState.AzureToken = _azureTask.Token;
        _deepgTask.Start(AppState.SourceLangs?.GetSelected(out _).Any(e => e.Engine == "deepgram") == true);
        AppState.DeepgramToken = _deepgTask.Token;
        _trnslTask.Start(true);
        _trnslTask.SetRegion(region);
        AppState.AzureTranslationToken = _trnslTask.Token;
    }

    /// <summary>
    /// Pushes "Auth" with the held token group, its status and the reason. An expired group is
    /// sent, and from then on held, without its access token, with the status "expire". The
    /// refresh token is never sent: the page has no use for it. Any thread; never throws.
    /// </summary>
    public void PushLogin(string reason)
    {
        try
        {
            AuthTokenGroup tokens = AppState.AwsAuth ?? new AuthTokenGroup();
            string? status = AppState.AwsAuthStatus;
            if (AuthManager.IsExpired(tokens))
            {
                _log.W?.Log("PushLogin expired");
                if (!string.IsNullOrEmpty(tokens.Access))
                {
                    // A new group, so no reader ever sees a half-changed one.
                    tokens = new AuthTokenGroup { Id = tokens.Id, Access = "", Refresh = tokens.Refresh, Expires = tokens.Expires };
                    AppState.AwsAuth = tokens;
                }
                status = "expire";
            }
            var sent = new AuthTokenGroup { Id = tokens.Id, Access = tokens.Access, Refresh = "", Expires = tokens.Expires };
            string data = Json.Encode(new { tokens = sent, status = status ?? "", reason = reason ?? "" })
                ?? throw new InvalidOperationException("cannot encode the sign-in state");
            PushEvent("Auth", data, "", true);
        }
        catch (Exception e)
        {
            _log.W?.Log("PushLogin fail (" + e.Message + ")");
        }
    }

    /// <summary>Pushes "Auth" unless a refresh is due: then the refresh pushes it.</summary>
    public void PumpLogin()
    {
        AuthTokenGroup? tokens = AppState.AwsAuth;
        if (!AuthManager.IsExpired(tokens) || string.IsNullOrEmpty(tokens?.Refresh)) PushLogin("pumped");
    }

    /// <summary>Asks the page to load another address.</summary>
    public void PushRelocate(string url)
    {
        try
        {
            PushEvent("Relocate", Json.Encode(new { Url = url }) ?? throw new InvalidOperationException("cannot encode the address"));
        }
        catch (Exception e)
        {
            _log.W?.Log("PushRelocate fail (" + e.Message + ")");
        }
    }

    /// <summary>GET "/versions": answered at once; while online the published versions follow as "Versions".</summary>
    public void GetVersions(IHttpContext context)
    {
        WriteResponseDone(context);
        if (AppState.IsOnline) AddTask("Versions", () => PushPublishedAsync("Versions", AppState.QeloUrlVersions, JsonValueKind.Object));
    }

    /// <summary>GET "/apkinstallers": answered at once; the glasses installer list follows as "GlassesApks".</summary>
    public void GetAPKInstallers(IHttpContext context)
    {
        WriteResponseDone(context);
        AddTask("GlassesApks", () => PushPublishedAsync("GlassesApks", AppState.QeloUrlGlassesApks, JsonValueKind.Array));
    }

    // A failure fails the task: the reaping logs it and nothing is pushed.
    async Task PushPublishedAsync(string type, string url, JsonValueKind kind)
    {
        string text = await App.The.HttpClient.GetStringAsync(CheckedAddress(url)).ConfigureAwait(false);
        JsonNode node = JsonNode.Parse(text) ?? throw new JsonException(type + " is null");
        if (node.GetValueKind() != kind) throw new JsonException(type + " is no JSON " + kind);
        PushEvent(type, node.ToJsonString(CompactJson));
    }

    /// <summary>The address of a published file: https, or plain http on loopback only.</summary>
    static Uri CheckedAddress(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && ServiceUrl.Parse(uri.GetLeftPart(UriPartial.Authority) + "/") is not null)
            return uri;
        throw new InvalidOperationException("no usable address (" + url + ")");
    }

    /// <summary>
    /// The device's coarse location, looked up once per run (started and looked at every 50 steps
    /// while online) and kept in <see cref="AppState.GeoData"/> with its numbers blurred; a failed
    /// lookup leaves "{}" and is not tried again.
    /// </summary>
    void procGeoTask()
    {
        if (_fixedCount % GeoEvery != 0 || !_online || AppState.GeoData.Length > 0) return;
        if (_geoTask is null)
        {
            if (ServiceUrl.Parse(AppState.GeoLocationUrl) is not { } service)
            {
                if (!_geoUnset) _log.D?.Log("GeoTask skip: no location service set");
                _geoUnset = true;
                return;
            }
            _log.D?.Log("GeoTask send");
            _geoTask = App.The.HttpClient.GetStringAsync(new Uri(service, "/json/"));
            return;
        }
        if (!_geoTask.IsCompleted) return;
        string? stored = _geoTask.IsCompletedSuccessfully ? Blurred(_geoTask.Result) : null;
        if (stored is null)
        {
            AppState.GeoData = "{}";
            _log.E?.Log("GeoTask fail");
            return;
        }
        AppState.GeoData = stored;
        _log.A?.Log("GeoTask done {\"GeoData\":" + stored + "}");
    }

    /// <summary>The answer with its position rounded to 2 places and its address's last number zeroed; null when it is no location.</summary>
    static string? Blurred(string answer)
    {
        try
        {
            if (JsonNode.Parse(answer) is not JsonObject place) return null;
            if (place["latitude"] is not JsonValue latitude || place["longitude"] is not JsonValue longitude
                || place["IPv4"] is not JsonValue ip || !ip.TryGetValue(out string? address) || !address.Contains('.', StringComparison.Ordinal))
                return null;
            place["latitude"] = anonGps(latitude.GetValue<float>());
            place["longitude"] = anonGps(longitude.GetValue<float>());
            place["IPv4"] = anonIp(address);
            return place.ToJsonString(IndentedJson);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Rounded to 2 decimal places, ties to even, in single precision.</summary>
    public static float anonGps(float x) => MathF.Round(x, 2, MidpointRounding.ToEven);

    /// <summary>The dotted address with its last number replaced by 000.</summary>
    public static string anonIp(string x)
    {
        int dot = x.LastIndexOf('.');
        return (dot < 0 ? x : x[..dot]) + ".000";
    }
}
