/*
 * Drives the pair manager of a signed-in phone that enters a code. ShowAsync puts a route at the
 * local link-device endpoint, and PairDevice fetches it, deposits the phone's tokens under the
 * code and makes a signed call to the device, played here by DeviceStandIn. Success sets the
 * remote route and pending key and later moves the page; a failure leaves all three alone. Timers
 * run on the test's clock, so a test steps them before it drains the tasks.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Qelo.Tests.Cloud;
using Qelo.WebClient;
using Types;

namespace Qelo.Tests.Devices;

/// <summary>
/// The entering side: a signed-in phone pairs by code with a device whose route is at the
/// link-device endpoint, and whose web server answers the signed call.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class PairDeviceTests : IClassFixture<LocalCloudFixture>, IDisposable
{
    const string GlassesId = "gls001";

    readonly PairHarness _app;
    readonly DeviceStandIn _glasses = new();
    readonly AesKey _key = AesKey.New();
    readonly AuthTokenGroup _tokens = new() { Id = "phone-id", Access = "phone-access", Refresh = "phone-refresh", Expires = DateTime.UtcNow.AddHours(1) };

    public PairDeviceTests(LocalCloudFixture fixture)
    {
        _app = new PairHarness(fixture.Cloud, model: "Desktop");
        // Must follow the harness, whose constructor resets AppState and would wipe the tokens.
        AppState.AwsAuth = _tokens;
    }

    public void Dispose()
    {
        _app.Dispose();
        _glasses.Dispose();
    }

    /// <summary>Uploads a route under a fresh code as the glasses would, with these values in place of the glasses' own.</summary>
    async Task<string> ShowAsync(string? path = null, string? key = "", bool holds = true)
    {
        string code = CryptoNonce.Chars6();
        var route = new RouteInfo
        {
            Code = code,
            PathIPv4 = path ?? _glasses.Address,
            PathIPv6 = path ?? _glasses.Address,
            AesKey = key == "" ? _key.ToString() : key,
            Expires = DateTime.UtcNow.AddMinutes(1),
            DeviceInfo = new MeshDeviceInfo
            {
                Type = "phone", Id = GlassesId, Name = "RayNeo X2", Code = code, State = "active", DeviceHash = "glasses-hash",
                HoldSent = holds, Route = "local", BlueName = "RayNeoX2 : gls001",
            },
        };
        Assert.Equal(HttpStatusCode.OK, (await _app.CallAsync("setroute", "code", code, route.ToString())).Status);
        return code;
    }

    /// <summary>
    /// Null means that the endpoint holds no tokens for the code.
    /// </summary>
    async Task<string?> DepositedAsync(string code)
    {
        var (status, body) = await _app.CallAsync("gettoken", "code", code);
        return status == HttpStatusCode.OK ? body : null;
    }

    /// <summary>
    /// Every push is kept, repeats included, so a test can check the order of states and not just
    /// the last.
    /// </summary>
    List<string> OtherStatuses => _app.States.Select(s => s.OtherStatus).ToList();

    bool Relocated => _app.Web.Events.Any(e => e.Type == "Relocate");

    [Fact]
    public async Task The_code_pairs_the_phone_which_then_signs_for_the_device_and_its_page_moves_there()
    {
        string code = await ShowAsync();

        Assert.True(_app.Pairing.PairDevice(code));
        // The same code entered again while its pairing runs is accepted but starts no second
        // task, as the count of one below shows.
        Assert.True(_app.Pairing.PairDevice(code));
        // The remote route is set half a second before the page is told to move. Until the clock
        // is stepped past that timer there is no Relocate event.
        Assert.Equal(TimeSpan.FromMilliseconds(500), _app.Clock.NextTimer());
        Assert.Equal(_glasses.Address, _app.Pairing.RemoteRoute);
        Assert.False(Relocated);
        _app.Clock.Advance(TimeSpan.FromMilliseconds(500));
        _app.Drain();
        _app.Web.RunMain();

        Assert.Equal(1, _app.Web.TaskKeys.Count(k => k == "PairDevice"));
        Assert.Equal([PairState.Pending, PairState.Success, PairState.Success], OtherStatuses);
        Assert.Equal(code, _app.State.OtherCode);
        Assert.True(_app.Pairing.Paired);
        Assert.Equal(_key.ToString(), AppState.PendingEncryptionKey?.ToString());
        Assert.False(AppState.BluetoothScanning);
        Assert.Equal(_tokens.ToString(), await DepositedAsync(code));
        var (path, iv, challenge) = Assert.Single(_glasses.Requests);
        Assert.Equal("/pairgettoken?code=" + code, path);
        // The challenge is the request's path and query encrypted with the signing key. That it
        // decrypts with _key shows that the phone used the key from the route.
        Assert.Equal(path, Encoding.UTF8.GetString(WebSigning.Decrypt(Convert.FromBase64String(challenge!), _key.Value, Convert.FromBase64String(iv!))));
        string moved = JsonDocument.Parse(_app.Web.Events.Single(e => e.Type == "Relocate").Data).RootElement.GetProperty("Url").GetString()!;
        Assert.Equal(AppState.WebViewUrl, moved);
        Assert.StartsWith(_glasses.Address + "?qhostLocal=", moved, StringComparison.Ordinal);
        MeshDeviceInfo known = Assert.Single(AppState.MeshDevicesKnown);
        // The route said "local" when the glasses uploaded it; the phone files the device as
        // "known".
        Assert.Equal((GlassesId, "known", code, "RayNeoX2 : gls001"), (known.Id, known.Route, known.Code, known.BlueName));
        Assert.Equal([AppState.HoldHash("glasses-hash")], AppState.MeshDeviceHolds);

        // Once the first pairing has ended, the same code starts a new one.
        _app.Pairing.PairDevice(code);
        Assert.Equal(2, _app.Web.TaskKeys.Count(k => k == "PairDevice"));
        _app.AssertNotLogged(code, _key.ToString(), _tokens.Access, _tokens.Refresh);
    }

    /// <summary>
    /// The columns give whether tokens were deposited and how many calls reached the device. Only a
    /// stale code gets that far: the tokens are deposited before the call, and its 404 is final,
    /// with no retry. Routes with a host name, no port, https, a path and query or an IPv6 host are
    /// rejected before anything is deposited, and so are missing or malformed keys.
    /// </summary>
    [Theory]
    [InlineData("stale code", true, 1)]
    [InlineData("no route", false, 0)]
    [InlineData("http://example.org:8080/", false, 0)]
    [InlineData("http://127.0.0.2/", false, 0)]
    [InlineData("https://127.0.0.2:8443/", false, 0)]
    [InlineData("http://127.0.0.2:8080/x?y", false, 0)]
    [InlineData("http://[::1]:8080/", false, 0)]
    [InlineData("key of 32 bytes", false, 0)]
    [InlineData("no key", false, 0)]
    [InlineData("key not Base64", false, 0)]
    [InlineData("deposit refused", false, 0)]
    public async Task A_pairing_that_fails_anywhere_ends_as_a_failure_with_no_key_taken_and_the_page_left_where_it_is(
        string fault, bool deposited, int calls)
    {
        string code = fault switch
        {
            "no route" => CryptoNonce.Chars6(),
            "key of 32 bytes" => await ShowAsync(key: Convert.ToBase64String(new byte[32])),
            "no key" => await ShowAsync(key: null),
            "key not Base64" => await ShowAsync(key: "not a key!"),
            _ when fault.Contains("://", StringComparison.Ordinal) => await ShowAsync(path: fault),
            _ => await ShowAsync(),
        };
        if (fault == "stale code") _glasses.Status = 404;
        // An id of 20,000 characters makes the deposit too big for the endpoint, so the pairing
        // stops before the device is called.
        if (fault == "deposit refused") AppState.AwsAuth = new AuthTokenGroup { Id = new string('i', 20_000), Access = "a", Refresh = "r" };

        _app.Pairing.PairDevice(code);

        Assert.ThrowsAny<Exception>(_app.Drain);
        Assert.Equal(PairState.Failure, _app.State.OtherStatus);
        Assert.Equal([PairState.Pending, PairState.Failure], OtherStatuses);
        Assert.Equal("", _app.Pairing.RemoteRoute);
        Assert.Null(AppState.PendingEncryptionKey);
        Assert.False(Relocated);
        Assert.Equal(deposited, await DepositedAsync(code) is not null);
        Assert.Equal(calls, _glasses.Requests.Count);
    }

    [Fact]
    public async Task A_device_that_cannot_be_reached_is_called_eight_times_over_about_half_a_minute()
    {
        // Nothing listens on this port, so each call is refused at once and only the waits take
        // time.
        string nowhere = "http://127.0.0.2:" + LoopbackPort.Free() + "/";
        string code = await ShowAsync(path: nowhere);

        _app.Pairing.PairDevice(code);

        // The waits double up to 4096 and then stay at 8096: 31,968 ms in all, with eight calls
        // around seven waits.
        Assert.Equal([512, 1024, 2048, 4096, 8096, 8096, 8096], _app.StepTimers(7));
        Assert.Throws<HttpRequestException>(_app.Drain);
        Assert.Equal(PairState.Failure, _app.State.OtherStatus);
        Assert.Equal("", _app.Pairing.RemoteRoute);
        Assert.Equal(7, _app.Log.Count("qelo PairManager PairGetToken wait "));
        Assert.Equal(1, _app.Log.Count("qelo PairManager PairGetToken fail 0 " + nowhere + " Connection refused"));
    }

    /// <summary>
    /// Both "active" and "online" count as seen. An empty key names no device and pairs too, while
    /// an id that is not in the list never becomes ready.
    /// </summary>
    [Theory]
    [InlineData("", "active", true)]
    [InlineData(GlassesId, "active", true)]
    [InlineData(GlassesId, "online", true)]
    [InlineData(GlassesId, "offline", false)]
    [InlineData("someone-else", "active", false)]
    public void A_device_picked_from_the_list_is_paired_once_seen_online_or_the_page_hears_it_was_not(string routeKey, string state, bool pairs)
    {
        AppState.MeshDevicesKnown = [new MeshDeviceInfo { Id = GlassesId, State = state, Route = "known" }];
        string code = CryptoNonce.Chars6();

        Assert.True(_app.Pairing.DelayPairDevice(routeKey, code));
        // Thirty checks two seconds apart make a minute before it gives up. They are stepped
        // before the drain, which does not move the clock.
        if (!pairs) Assert.All(_app.StepTimers(30), wait => Assert.Equal(2000, wait));
        try
        {
            _app.Drain();
        }
        catch (InvalidOperationException)
        {
            // The code was never shown: the pairing it started fails at the route.
        }

        // The status ends as a failure in every case, since no route exists for the code. What
        // tells the cases apart is whether a PairDevice task was started and whether the log line
        // is there.
        Assert.Equal(pairs, _app.Web.TaskKeys.Contains("PairDevice"));
        Assert.Equal(code, _app.State.OtherCode);
        Assert.Equal(PairState.Failure, _app.State.OtherStatus);
        Assert.Equal(pairs ? 0 : 1, _app.Log.Count("qelo PairManager DoDelayPairDevice fail: the device " + routeKey + " was not seen online"));
    }
}
