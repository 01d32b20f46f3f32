/*
 * Drives the pair manager of the device that shows a code, on a clock that moves only when the
 * test steps it. Update makes or rotates codes and starts an upload of the route to a local
 * link-device endpoint, and GetToken then accepts or refuses a code. Results are read from the
 * pushed states, the tracked task keys, the endpoint and the captured log. Uploads run as tasks,
 * so a test steps the timers they wait on and then drains them before it looks at their outcome.
 */
using System.Net;
using Qelo.Tests.Cloud;
using Types;

namespace Qelo.Tests.Devices;

/// <summary>The showing side: codes made, rotated and dropped by the clock, and their routes uploaded.</summary>
[Collection(ProcessCollection.Name)]
public sealed class PairCodeTests(LocalCloudFixture fixture) : IClassFixture<LocalCloudFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each has its own harness, clock and state,
    /// while the account service of the fixture is shared by them all.
    /// </summary>
    readonly PairHarness _app = new(fixture.Cloud);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Counts uploads started, whether or not they have finished or succeeded.
    /// </summary>
    int Uploads => _app.Web.TaskKeys.Count(k => k == "PairUpdate");

    [Fact]
    public void A_code_is_shown_a_minute_accepted_two_and_dropped_with_both_after_fourteen_quiet_minutes()
    {
        PairManager pairing = _app.Pairing;
        Assert.False(pairing.GetToken(""));

        pairing.Update(false);
        string first = pairing.Code(0);
        // The alphabet leaves out I, O, 0 and 1, which are easily misread: 24 letters and 8 digits
        // remain.
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", first);
        Assert.Equal("", pairing.Code(1));
        Assert.False(pairing.GetToken(""));

        _app.Clock.Advance(TimeSpan.FromSeconds(30));
        pairing.Update(false);
        Assert.Equal((first, 1), (pairing.Code(0), Uploads));

        // With true the route is uploaded again although the code is not yet due to change, so the
        // count goes from 1 to 2.
        pairing.Update(true);
        Assert.Equal((first, 2), (pairing.Code(0), Uploads));

        // The first code is now 30 + 61 = 91 seconds old, past its minute of being shown but
        // within the two in which it is accepted.
        _app.Clock.Advance(TimeSpan.FromSeconds(61));
        pairing.Update(false);
        string second = pairing.Code(0);
        // An index past the end gives the oldest code held, so 5 answers like 1 when there are two
        // codes. With a single code, index 1 gave an empty string above.
        Assert.Equal((first, first), (pairing.Code(1), pairing.Code(5)));
        Assert.NotEqual(first, second);
        Assert.True(pairing.GetToken(first) && pairing.GetToken(second));

        // Two steps of 66 seconds each bring a rotation. Afterwards the second code is 132 seconds
        // old and the first 223, so both are beyond two minutes.
        for (int rotation = 2; rotation <= 3; rotation++)
        {
            _app.Clock.Advance(TimeSpan.FromMinutes(1.1));
            pairing.Update(false);
        }
        Assert.False(pairing.GetToken(first));
        Assert.False(pairing.GetToken(second));

        string shown = pairing.Code(0), previous = pairing.Code(1);
        // After this long without an update neither old code is kept as the previous one: the
        // update starts over with one fresh code.
        _app.Clock.Advance(TimeSpan.FromMinutes(14.5));
        pairing.Update(false);
        Assert.Equal("", pairing.Code(1));
        Assert.False(pairing.GetToken(shown));
        Assert.False(pairing.GetToken(previous));
        Assert.True(pairing.GetToken(pairing.Code(0)));
        // One line for each refusal above: two for the empty code, two after the rotations and two
        // after the quiet time.
        Assert.Equal(6, _app.Log.Count("qelo PairManager stale code"));
        // Nothing was deposited under the accepted codes: their token fetches fail.
        Assert.Throws<InvalidOperationException>(_app.Drain);
        Assert.Equal(PairState.Failure, _app.State.LocalStatus);
        _app.AssertNotLogged(first, second, shown, previous, pairing.Code(0));
    }

    [Fact]
    public async Task Each_code_s_route_says_where_the_web_server_is_and_which_key_signs_for_it()
    {
        // The upload starts here but is only sure to have reached the endpoint after the drain, so
        // the route is fetched after that.
        _app.Pairing.Update(false);
        _app.Drain();
        string code = _app.Pairing.Code(0);

        var (status, body) = await _app.CallAsync("getroute", "code", code);
        RouteInfo route = RouteInfo.Decode(body)!;

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((code, PairHarness.Route, PairHarness.Route), (route.Code, route.PathIPv4, route.PathIPv6));
        Assert.Equal(AppState.CurrentEncryptionKey.ToString(), route.AesKey);
        // Exact equality holds because the test's clock has not moved since the route was made.
        Assert.Equal(_app.Clock.GetUtcNow().UtcDateTime + PairManager.LifeTime, route.Expires);
        Assert.Equal((AppState.DevicePrefix, code, "local", true), (route.DeviceInfo!.Id, route.DeviceInfo.Code, route.DeviceInfo.Route, route.DeviceInfo.HoldSent));
        Assert.Equal(code, _app.State.LocalCode);
        Assert.Equal(code, _app.States.Last().LocalCode);
        MeshDeviceInfo local = Assert.Single(AppState.MeshDevicesLocal);
        Assert.Equal((AppState.DevicePrefix, code), (local.Id, local.Code));
        Assert.Contains(_app.Log.Lines, l => l.EndsWith("qelo PairManager SendRoute done 200", StringComparison.Ordinal));
        // The code and the key let a device pair and sign, so neither may appear in the log.
        _app.AssertNotLogged(code, route.AesKey!);
    }

    /// <summary>
    /// Eight attempts have seven waits between them: 1024 and then six of 2048, 13,312 ms in all.
    /// When offline, each attempt also waits 1000 ms before it gives up, which makes 8 + 7 = 15
    /// timers.
    /// </summary>
    [Theory]
    [InlineData("offline", "DoSetRoute fail offline", new[] { 1000, 1024, 1000, 2048, 1000, 2048, 1000, 2048, 1000, 2048, 1000, 2048, 1000, 2048, 1000 })]
    [InlineData("no address", "DoSetRoute fail send current", new[] { 1024, 2048, 2048, 2048, 2048, 2048, 2048 })]
    [InlineData("no endpoint", "LinkDevicesUrl is no allowed address", new[] { 1024, 2048, 2048, 2048, 2048, 2048, 2048 })]
    public void An_upload_that_fails_is_tried_eight_times_with_the_state_pushed_after_each(string fault, string reason, int[] waits)
    {
        switch (fault)
        {
            case "offline": AppState.IsOnline = false; break;
            case "no address":
                AppState.LocalIPv4Override = "";
                NetworkManager.Shared.Update();
                break;
            default: AppState.LinkDevicesUrl = "http://example.org:8080"; break;
        }
        // The fault must be in place before this call, which starts the first attempt.
        _app.Pairing.Update(false);

        Assert.Equal(waits, _app.StepTimers(waits.Length));
        Assert.Throws<InvalidOperationException>(_app.Drain);
        Assert.Equal(8, _app.States.Count);
        // The wait line is logged after the last attempt too, so there are eight of them for seven
        // waits, followed by a single fail line.
        Assert.Equal(8, _app.Log.Count("qelo PairManager DoUpdateRetry wait (" + reason + ")"));
        Assert.Equal(1, _app.Log.Count("qelo PairManager DoUpdateRetry fail (" + reason + ")"));
    }

    /// <summary>
    /// An answer with fields of a route, such as Code with PathIPv4 or AesKey alone, is replaced
    /// whole, so no code or key reaches the log through an error message.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"too big\"}", "{\"message\":\"too big\"}")]
    [InlineData("long", "capped")]
    [InlineData("{\"Code\":\"K7PQ2M\",\"PathIPv4\":\"http://127.0.0.2:1/\"}", "(route record)")]
    [InlineData("{\"AesKey\":\"c2OaktP2VIcsjSGvAwUaqLZ=\"}", "(route record)")]
    public void A_failure_line_shows_at_most_200_characters_of_the_answer_and_never_a_route_record(string body, string shown)
    {
        if (body == "long") body = new string('b', 300);
        // 300 characters are cut to 200 and an ellipsis.
        if (shown == "capped") shown = new string('b', 200) + "…";

        Assert.Equal(shown, LinkDeviceClient.Echo(body));
    }

    [Fact]
    public void A_route_the_endpoint_refuses_is_sent_again_by_the_next_attempt()
    {
        // The huge model name makes the route too big for the endpoint, which answers 400.
        AppState.DeviceModel = "RayNeo X2 " + new string('x', 20_000);
        _app.Pairing.Update(false);
        // The retry timer is set only once the first attempt has failed, so waiting for it ensures
        // that the name is not shortened too early. The second attempt succeeds because it builds
        // the route anew from AppState.
        Assert.Equal(TimeSpan.FromMilliseconds(1024), _app.Clock.NextTimer());
        AppState.DeviceModel = "RayNeo X2";
        _app.Clock.Advance(TimeSpan.FromMilliseconds(1024));
        _app.Drain();

        Assert.Contains(_app.Log.Lines, l => l.Contains("qelo PairManager SendRoute fail 400 r(Bad Request) c({\"message\":", StringComparison.Ordinal));
        Assert.Equal(1, _app.Log.Count("SendRoute done 200"));
    }

    [Fact]
    public void The_state_pushed_first_is_the_initial_one_and_is_stored()
    {
        _app.Pairing.PushState();

        // Compared as text, so the names, the order of the fields and the lower-case status values
        // are all part of what the page receives and what is stored.
        const string Initial = """{"LocalCode":"","LocalStatus":"success","OtherCode":"","OtherStatus":"success"}""";
        var (type, data, _) = Assert.Single(_app.Web.Events, e => e.Type == "State");
        Assert.Equal("State", type);
        Assert.Equal("""{"Key":"Pairing","Val":""" + Initial + "}", data);
        Assert.Equal(Initial, AppState.Pairing);
    }

    [Fact]
    public void Unpairing_makes_a_fresh_pending_key_only_while_paired()
    {
        _app.Pairing.UnpairDevice();
        Assert.Null(AppState.PendingEncryptionKey);

        // Setting the remote route is enough to count as paired, and it turns the web view's
        // address to the other device, with this device's own address passed along in qhostLocal.
        _app.Pairing.RemoteRoute = "http://127.0.0.2:55007/";
        Assert.True(_app.Pairing.Paired);
        Assert.StartsWith("http://127.0.0.2:55007/?qhostLocal=" + Uri.EscapeDataString(AppState.WebServerLocal.TrimEnd('/')), AppState.WebViewUrl, StringComparison.Ordinal);
        _app.Pairing.UnpairDevice();

        Assert.NotNull(AppState.PendingEncryptionKey);
        // The pending key must differ from the current one, or the device just left could go on
        // signing with the key it knows.
        Assert.NotEqual(AppState.CurrentEncryptionKey.ToString(), AppState.PendingEncryptionKey.ToString());
        Assert.False(_app.Pairing.Paired);
        Assert.Equal(AppState.WebServerLocal, AppState.WebServerOther);
    }
}
