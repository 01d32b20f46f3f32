using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Qelo.Cloud;

namespace Qelo.Tests.Cloud;

/// <summary>
/// The local account service on a free loopback port with a data folder of its own, and a
/// browser-like client for its pages: cookies kept, redirects not followed.
/// </summary>
sealed partial class LocalCloud : IAsyncDisposable
{
    public const string AppRedirect = "http://127.0.0.1:55007/";

    readonly HttpClientHandler _handler = new() { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };

    readonly bool _ownsFolder;

    LocalCloud(CloudHost host, string folder, ShiftedTime? time, bool ownsFolder)
    {
        _ownsFolder = ownsFolder;
        Host = host;
        Folder = folder;
        Time = time;
        Browser = new HttpClient(_handler) { BaseAddress = host.BaseAddress };
    }

    public CloudHost Host { get; }
    public string Folder { get; }
    public ShiftedTime? Time { get; }
    public HttpClient Browser { get; }
    public Uri BaseAddress => Host.BaseAddress;

    /// <summary>A fresh service; given a folder, the service kept there (which the caller removes).</summary>
    public static async Task<LocalCloud> StartAsync(ShiftedTime? time = null, string? folder = null, int port = 0)
    {
        string path = folder ?? Path.Combine(Path.GetTempPath(), "qelo-cloud-test-" + Guid.NewGuid().ToString("N"));
        var options = new CloudOptions { DataDirectory = path, Port = port, ConsoleLog = false, Time = time ?? (TimeProvider)TimeProvider.System };
        return new LocalCloud(await CloudHost.StartAsync(options), path, time, folder is null);
    }

    /// <summary>Points the application's account settings at this service.</summary>
    public void PointAppHere()
    {
        string address = BaseAddress.GetLeftPart(UriPartial.Authority);
        AppState.CognitoDomain = address;
        AppState.CognitoIssuer = BaseAddress.AbsoluteUri;
        AppState.identityPoolUrl = address;
        AppState.AwsGatewayUrl = address;
        AppState.LinkDevicesUrl = address;
    }

    /// <summary>The sign-in page's address for a request with its own PKCE pair.</summary>
    public static string AuthorizeQuery(string redirect, string state, string challenge, string method = "S256", string client = "qelo-desktop") =>
        "oauth2/authorize?redirect_uri=" + Uri.EscapeDataString(redirect) + "&response_type=code&client_id=" + client
        + "&scope=email%20profile%20openid&state=" + state + "&code_challenge=" + challenge + "&code_challenge_method=" + method;

    /// <summary>Shows the page and presses a button; the answer to the form (a redirect when it went through).</summary>
    public async Task<HttpResponseMessage> PressAsync(string authorizeAddress, string button = "accept")
    {
        using HttpResponseMessage page = await Browser.GetAsync(new Uri(authorizeAddress, UriKind.RelativeOrAbsolute));
        string html = await page.Content.ReadAsStringAsync();
        var fields = HiddenField().Matches(html)
            .Select(m => new KeyValuePair<string, string>(WebUtility.HtmlDecode(m.Groups[1].Value), WebUtility.HtmlDecode(m.Groups[2].Value)))
            .Append(new("consent", button)).ToList();
        Assert.True(page.StatusCode == HttpStatusCode.OK && fields.Count > 1, "no sign-in page: " + page.StatusCode);
        return await Browser.PostAsync(new Uri("oauth2/authorize", UriKind.Relative), new FormUrlEncodedContent(fields));
    }

    /// <summary>Signs in through the page with a fresh PKCE pair and exchanges the code: the token reply.</summary>
    public async Task<JsonElement> SignInAsync(string redirect = AppRedirect)
    {
        string verifier = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        using HttpResponseMessage answer = await PressAsync(AuthorizeQuery(redirect, "s", Challenge(verifier)));
        string code = QueryValue(answer.Headers.Location!, "code")!;
        return await TokenAsync(new()
        {
            ["grant_type"] = "authorization_code", ["client_id"] = "qelo-desktop", ["code"] = code,
            ["redirect_uri"] = redirect, ["code_verifier"] = verifier,
        });
    }

    public async Task<JsonElement> TokenAsync(Dictionary<string, string> form)
    {
        using HttpResponseMessage reply = await Browser.PostAsync(new Uri("oauth2/token", UriKind.Relative), new FormUrlEncodedContent(form));
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public static string Challenge(string verifier) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string? QueryValue(Uri address, string name) =>
        System.Web.HttpUtility.ParseQueryString(address.Query)[name];

    [GeneratedRegex("type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\"")]
    private static partial Regex HiddenField();

    public async ValueTask DisposeAsync()
    {
        Browser.Dispose();
        _handler.Dispose();
        await Host.DisposeAsync();
        if (_ownsFolder && Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>The system clock moved by an offset the test sets, forward or back.</summary>
sealed class ShiftedTime : TimeProvider
{
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;
}

/// <summary>One local account service for all the tests of a class, on a clock they may shift.</summary>
public sealed class LocalCloudFixture : IAsyncLifetime
{
    internal LocalCloud Cloud { get; private set; } = null!;

    internal ShiftedTime Time { get; } = new();

    public async Task InitializeAsync() => Cloud = await LocalCloud.StartAsync(Time);

    public async Task DisposeAsync() => await Cloud.DisposeAsync();
}
