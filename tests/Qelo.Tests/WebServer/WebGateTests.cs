/*
 * Sends real HTTP requests through the server's gate and checks who gets the page, the files, the
 * encryption key and the POST routes. Full and Get send a request while the harness steps the
 * host, then read the answer's text. Refusals share status 404, so the tests tell them apart by
 * body and by captured log lines. The server's state lives in the static AppState, which the
 * harness resets when it is made and disposed, so these tests must not run beside others that use
 * it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Qelo.Tests.App;
using Qelo.WebClient;

namespace Qelo.Tests.WebServer;

/// <summary>The request gate, the page, the static files and the key route, over real sockets on loopback.</summary>
[Collection(ProcessCollection.Name)]
public sealed class WebGateTests : IDisposable
{
    /// <summary>
    /// Body of a request the gate turned away. A path or route that has nothing to give answers
    /// "{}" or "NOT FOUND" with the same status.
    /// </summary>
    const string Forbidden = """{"Code":0,"Reason":"Forbidden"}""";
    readonly WebHarness _web = new(device: "127.0.0.2");

    public void Dispose() => _web.Dispose();

    (HttpStatusCode Status, string Body, HttpResponseMessage Answer) Full(SigningClient client, HttpRequestMessage request)
    {
        HttpResponseMessage answer = _web.Until(client.SendAsync(request));
        return (answer.StatusCode, _web.Until(client.ReadTextAsync(answer)), answer);
    }

    (HttpStatusCode Status, string Body) Get(SigningClient client, HttpRequestMessage request)
    {
        var (status, body, _) = Full(client, request);
        return (status, body);
    }

    [Fact]
    public void Unsigned_the_page_and_the_files_answer_and_a_post_is_forbidden()
    {
        SigningClient client = _web.Client();

        Assert.Equal((HttpStatusCode.OK, WebHarness.IndexHtml), Get(client, new(HttpMethod.Get, "/")));
        var script = Full(client, new(HttpMethod.Get, "/app.js"));
        Assert.Equal((HttpStatusCode.OK, WebHarness.AppJs), (script.Status, script.Body));
        Assert.Equal("text/javascript", script.Answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal((HttpStatusCode.NotFound, Forbidden), Get(client, new(HttpMethod.Post, "/getsetting") { Content = new StringContent("{}") }));
    }

    /// <summary>
    /// A path without a file extension gets "{}", one with an extension "NOT FOUND". The harness
    /// puts a real secret.txt one folder above the web UI, so the last two rows would find a file
    /// if an encoded path could climb out.
    /// </summary>
    [Theory]
    [InlineData("/abc", "{}")]
    [InlineData("/home", "{}")]
    [InlineData("/missing.js", "NOT FOUND")]
    [InlineData("/..%2fsecret.txt", "NOT FOUND")]
    [InlineData("/%2e%2e/secret.txt", "NOT FOUND")]
    public void Paths_that_are_no_file_of_the_web_ui_answer_404(string path, string body)
    {
        Assert.Equal((HttpStatusCode.NotFound, body), Get(_web.Client(), new(HttpMethod.Get, path)));
    }

    [Fact]
    public void A_signed_request_with_a_fresh_vector_passes_and_the_same_vector_again_is_refused()
    {
        SigningClient client = _web.Client();
        // The vector is set by hand so that two requests can carry the same one. The second is
        // signed just as correctly, and only the reuse gets it refused.
        byte[] iv = new byte[16];
        iv[3] = 7;

        Assert.Equal((HttpStatusCode.OK, WebHarness.IndexHtml), Get(client, client.Signed(HttpMethod.Get, "/", iv)));
        Assert.Equal((HttpStatusCode.NotFound, Forbidden), Get(client, client.Signed(HttpMethod.Get, "/", iv)));
        Assert.Contains("CheckSignature fail duplicate iv", _web.LinesOf("CryptoHelper"));
        // A signed POST passes the gate to its route.
        var (status, body) = Get(client, client.SignedPost("/getsetting", """{"Name":"LogLevel"}"""));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("""{"Id":0,"Name":"LogLevel",""", body, StringComparison.Ordinal);
    }

    [Fact]
    public void Challenges_that_fail_are_refused_and_say_why()
    {
        SigningClient client = _web.Client();
        // Signed for one path and sent to another, so the signed text no longer matches the
        // request.
        HttpRequestMessage otherPath = client.Signed(HttpMethod.Post, "/getsetting");
        otherPath.RequestUri = new Uri("/updatesettings", UriKind.Relative);
        SigningClient otherKey = _web.Client();
        otherKey.Key = new byte[16];
        // Headers that are present but empty count as a failed challenge, not as an unsigned
        // request: without them GET / would answer with the page.
        var emptyHeaders = new HttpRequestMessage(HttpMethod.Get, "/");
        emptyHeaders.Headers.TryAddWithoutValidation("X-Challenge", "");
        emptyHeaders.Headers.TryAddWithoutValidation("X-Challenge-Iv", "");
        var notBase64 = new HttpRequestMessage(HttpMethod.Get, "/");
        notBase64.Headers.TryAddWithoutValidation("X-Challenge", "not base64!");
        notBase64.Headers.TryAddWithoutValidation("X-Challenge-Iv", "AAAAAAAAAAAAAAAAAAAAAA==");

        foreach (HttpRequestMessage refused in new[] { otherPath, otherKey.Signed(HttpMethod.Get, "/"), emptyHeaders, notBase64 })
            Assert.Equal((HttpStatusCode.NotFound, Forbidden), Get(client, refused));

        List<string> lines = _web.LinesOf("CryptoHelper");
        Assert.Contains("CheckSignature fail signature", lines);
        // Decrypting under another key mostly fails outright, but may by chance give text that
        // then does not match, so either line is accepted.
        Assert.Contains(lines, l => l is "CheckSignature fail decryption" or "CheckSignature fail signature");
        // This comes from the request with empty headers; the other three fail for reasons of
        // their own.
        Assert.Contains("CheckSignature fail duplicate iv", lines);
        Assert.Contains(_web.LinesOf("WebServer"), l => l.StartsWith("ProcListen fail CheckSignature fail challenge not Base64", StringComparison.Ordinal));
    }

    [Fact]
    public void The_signature_covers_the_path_as_sent_and_its_query()
    {
        SigningClient client = _web.Client();

        Assert.Equal((HttpStatusCode.OK, WebHarness.AppJs), Get(client, client.Signed(HttpMethod.Get, "/app.js?v=2")));
        // Both addresses lead to the same file, so only the signature can make the difference
        // between v=2 and v=3.
        HttpRequestMessage queryChanged = client.Signed(HttpMethod.Get, "/app.js?v=2");
        queryChanged.RequestUri = new Uri("/app.js?v=3", UriKind.Relative);
        Assert.Equal((HttpStatusCode.NotFound, Forbidden), Get(client, queryChanged));
    }

    /// <summary>
    /// Without an Origin, or with the server's own, the key is given unless the browser reports
    /// cross-site. A foreign Origin is refused, the text "null" included, except the paired page's,
    /// which may be cross-site and is named in the allow header. The port counts: 55007 is paired,
    /// 55008 is not. "own" and {port} are filled in by the test, as each harness picks its port
    /// when it starts.
    /// </summary>
    public static TheoryData<string?, string?, bool, string?> KeyCallers => new()
    {
        // Origin, Sec-Fetch-Site, answered, Access-Control-Allow-Origin
        { null, null, true, null },
        { null, "none", true, null },
        { null, "cross-site", false, null },
        { "own", "same-origin", true, null },
        { "own", "cross-site", false, null },
        { "http://localhost:{port}", null, true, null },
        { "http://evil.example", "cross-site", false, null },
        { "http://evil.example", null, false, null },
        { "null", null, false, null },
        { "http://127.0.0.9:55007", "cross-site", true, "http://127.0.0.9:55007" },
        { "http://127.0.0.9:55008", "cross-site", false, null },
    };

    [Theory]
    [MemberData(nameof(KeyCallers))]
    public void The_key_goes_only_to_a_page_of_this_server_or_to_the_paired_page(string? origin, string? site, bool answered, string? allowOrigin)
    {
        // The route ends in a slash and an Origin header does not, so the server cannot simply
        // compare the two as they stand.
        AppState.ThePairManager = new StubPairManager { RemoteRoute = "http://127.0.0.9:55007/" };
        SigningClient client = _web.Client();
        var request = new HttpRequestMessage(HttpMethod.Get, "/getkey");
        if (origin is not null) request.Headers.TryAddWithoutValidation("Origin", origin == "own" ? _web.Local.TrimEnd('/') : origin.Replace("{port}", _web.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (site is not null) request.Headers.TryAddWithoutValidation("Sec-Fetch-Site", site);

        var (status, body, answer) = Full(client, request);

        Assert.Equal(answered ? HttpStatusCode.OK : HttpStatusCode.NotFound, status);
        Assert.Equal(answered ? """{"key":"__"}""".Replace("__", AppState.CurrentEncryptionKey.ToString()) : "{}", body);
        Assert.Equal(allowOrigin, answer.Headers.TryGetValues("Access-Control-Allow-Origin", out var values) ? values.Single() : null);
        // The answer depends on the caller's Origin, and Vary keeps a cache from handing it to a
        // page of another origin.
        if (allowOrigin is not null) Assert.Equal(["Origin"], answer.Headers.Vary);
    }

    [Fact]
    public void The_key_is_refused_to_another_device_and_a_pending_key_becomes_current_when_asked_for()
    {
        SigningClient remote = _web.Client("http://127.0.0.2:" + _web.Port + "/", from: "127.0.0.3");
        Assert.Equal((HttpStatusCode.NotFound, "{}"), Get(remote, new(HttpMethod.Get, "/getkey")));
        // A trusted request for the route from another device falls to the files.
        Assert.Equal((HttpStatusCode.NotFound, "{}"), Get(remote, remote.Signed(HttpMethod.Get, "/getkey")));

        AesKey pending = AesKey.New();
        // A pending key waits until a permitted caller asks for the key. That request makes it
        // current and clears the pending slot, so the second one below gets the same key again.
        AppState.PendingEncryptionKey = pending;
        SigningClient local = _web.Client();
        string expected = """{"key":"__"}""".Replace("__", pending.ToString());
        Assert.Equal((HttpStatusCode.OK, expected), Get(local, new(HttpMethod.Get, "/getkey")));
        Assert.Same(pending, AppState.CurrentEncryptionKey);
        Assert.Null(AppState.PendingEncryptionKey);
        Assert.Equal((HttpStatusCode.OK, expected), Get(local, new(HttpMethod.Get, "/getkey")));
    }

    [Fact]
    public void A_host_header_that_names_no_prefix_is_answered_by_the_listener_alone()
    {
        using var client = new HttpClient();
        var request = new HttpRequestMessage(HttpMethod.Get, _web.Local + "getkey");
        // Only the header changes; the connection still goes to 127.0.0.1. The name matches none
        // of the listener's prefixes.
        request.Headers.Host = "rebound.example:" + _web.Port;

        HttpResponseMessage answer = _web.Until(client.SendAsync(request));

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // The server answers 404 for its own refusals too, so the missing header is what shows
        // that its code never handled this request.
        Assert.False(answer.Headers.Contains("X-Encryption-Flag"));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("127.0.0.3", false)]
    public void The_code_of_a_sign_in_redirect_is_kept_out_of_the_log_and_offered_only_from_this_device(string? from, bool offered)
    {
        var auth = new Qelo.Tests.App.RecordedSignIn();
        AppState.TheAuthManager = auth;
        SigningClient client = _web.Client(from: from);

        // The page is served in both cases; the caller's address decides only whether code and
        // state reach the sign-in manager.
        Assert.Equal((HttpStatusCode.OK, WebHarness.IndexHtml), Get(client, new(HttpMethod.Get, "/?code=secret-code&state=s")));

        // Searches the lines of all loggers, not just the web server's.
        Assert.DoesNotContain(_web.Lines, l => l.Contains("secret-code", StringComparison.Ordinal));
        Assert.Contains("Raw URL: /", _web.LinesOf("WebServer"));
        Assert.Equal(offered ? ["ExchangeCode secret-code s"] : [], auth.Calls);
    }

    [Fact]
    public void A_post_whose_body_is_slow_to_come_holds_up_no_step_and_is_answered_once_it_has_come()
    {
        SigningClient client = _web.Client();
        byte[] body = Encoding.UTF8.GetBytes("""{"Key":"EnableEcho","Value":"true"}""");
        var rest = new TaskCompletionSource();
        HttpRequestMessage request = client.Signed(HttpMethod.Post, "/setstate");
        // The first five bytes, {"Key, go out at once, so the server has the request and its
        // headers but not yet a complete body.
        request.Content = new SlowBody(body[..5], body[5..], rest.Task);
        Task<HttpResponseMessage> answer = client.SendAsync(request);
        // Waits without stepping until the server holds the request, so that the three steps below
        // do meet it.
        WebHarness.Settle(() => _web.Server.RequestWaiting);
        // Should a step wait for the body after all, this lets it go on, and the test fails.
        using var watchdog = new Timer(_ => rest.TrySetResult(), null, TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan);

        _web.Step(3);

        // TrySetResult gives false if the watchdog released the body first, which happens when the
        // steps took ten seconds or more.
        Assert.True(rest.TrySetResult(), "a step waited for the body");
        // No step has run since the release, so the setting cannot have been applied yet; Until
        // below steps the host until the answer comes.
        Assert.False(AppState.EnableEcho);
        Assert.Contains("ListenerOnPost wait body /setstate", _web.LinesOf("WebServer"));
        Assert.Equal(HttpStatusCode.NoContent, _web.Until(answer).StatusCode);
        Assert.True(AppState.EnableEcho);
    }

    /// <summary>A body whose first bytes go out at once and the rest only once released.</summary>
    sealed class SlowBody(byte[] first, byte[] rest, Task released) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            await stream.WriteAsync(first);
            // Without the flush the first bytes could stay in a buffer and reach the server
            // together with the rest.
            await stream.FlushAsync();
            await released;
            await stream.WriteAsync(rest);
        }

        /// <summary>
        /// Giving the length sends a Content-Length for the whole body, so the server can tell that
        /// bytes are still to come; otherwise the client would send it chunked.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = first.Length + rest.Length;
            return true;
        }
    }
}
