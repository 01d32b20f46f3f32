/*
 * Posts /forgetme and compares row counts before the request, right after the answer and after the
 * wipe. InitializeAsync points AppState at a fake gateway and fills both stores with one small
 * session, two users, a setting and a marker. The server waits on a FakeTimeProvider, so the wipe
 * does not come until a test advances the clock. Other cases cut off the gateway or the
 * credentials and expect the data to stay or the cloud to hear nothing.
 */
using Microsoft.Extensions.Time.Testing;
using Qelo.FakeCloud;
using Qelo.Tests.Devices;
using Qelo.Tests.App;
using Qelo.Tests.Storage;
using Types;
using Types.Audio;

namespace Qelo.Tests.WebServer;

/// <summary>Account deletion against the gateway fake: the page's answer, then the wipe one second later.</summary>
[Collection(ProcessCollection.Name)]
public sealed class ForgetMeTests : IAsyncLifetime, IDisposable
{
    readonly FakeAwsAccount _account = new();
    readonly WebHarness _web = new();
    readonly RouteCalls _api;
    readonly DataService _db = new();
    readonly DataServiceAudio _audio = new();
    readonly FakeTimeProvider _clock = new();
    readonly RecordedSignIn _auth = new();
    FakeAwsGateway _gateway = null!;

    public ForgetMeTests()
    {
        _api = new RouteCalls(_web);
        // Set before any request, so that the wait before the wipe runs on the test's clock.
        _web.Server.Clock = _clock;
        AppState.TheAuthManager = _auth;
    }

    /// <summary>
    /// xUnit awaits this after the constructor and before the test. The gateway starts first
    /// because its address and tokens go into AppState.
    /// </summary>
    public async Task InitializeAsync()
    {
        _gateway = await FakeAwsGateway.StartAsync(_account);
        AppState.AwsGatewayUrl = _gateway.BaseAddress.ToString();
        AppState.AwsCred = _account.Credentials();
        AppState.AwsAuth = new AuthTokenGroup { Id = _gateway.IdToken, Access = _gateway.AccessToken, Refresh = "r" };
        Guid session = AppState.StartSession() ? AppState.SessionId : throw new InvalidOperationException("no session");
        _db.CreateTranscription(session, 1, "spk_0", "the quokka smiled", "#ffffff", 0, 1, "en-US");
        _audio.CreateUtteranceRecordingFragment(1, new byte[1024], 16000, 0, 0, 1);
        // Adds two User rows, the user and the friend, which is why the test expects Users to be
        // 2.
        _db.CreateUserAndFriend("Ada", "Byron", "ada@example.org", false);
        _db.InsertSettings([new Setting { Name = "EnableEcho", Type = "Boolean", Value = "True" }]);
        _db.SetMarker("onboarded");
        AppState.StopSession();
        Flush();
    }

    public async Task DisposeAsync() => await _gateway.DisposeAsync();

    public void Dispose()
    {
        _audio.Dispose();
        _db.Dispose();
        _web.Dispose();
    }

    void Flush()
    {
        TempStore.Flush(_db);
        Assert.True(_audio.Writer.DrainAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult());
    }

    (int Users, int Sessions, int Lines, int Settings, int Markers, int Recordings) Stored()
    {
        Flush();
        return (_db.Connection.Table<User>().Count(), _db.Connection.Table<Session>().Count(), _db.Connection.Table<Transcription>().Count(),
            _db.Connection.Table<Setting>().Count(), _db.Connection.Table<Marker>().Count(), _audio.Connection.Table<Recording>().Count());
    }

    /// <summary>
    /// The page gets 200 when the delete succeeds and takes hold. A delete that answers 200 but is
    /// lost gives 404, like a failed one, yet the wipe follows in all three rows.
    /// </summary>
    public static TheoryData<int, bool, int, string> CloudAnswers => new()
    {
        // what "/deleteUser" answers, whether the delete is lost, the page's status and body
        { 200, false, 200, "{}" },
        { 200, true, 404, "{}" },
        { 500, false, 404, "{}" },
    };

    [Theory]
    [MemberData(nameof(CloudAnswers))]
    public void The_page_hears_the_cloud_first_and_a_second_later_the_device_is_wiped_keeping_settings_markers_and_recordings(
        int deleteStatus, bool lost, int status, string body)
    {
        _gateway.DeleteStatus = deleteStatus;
        _gateway.DeleteLost = lost;
        var before = Stored();

        RouteAnswer answer = _api.Post("/forgetme");

        // The answer is encrypted on success and plain on failure.
        Assert.Equal((status, body, status == 200), (answer.Code, answer.Text, answer.Encrypted));
        // The user is looked up after the delete even when the delete answered 500.
        Assert.Equal(["/deleteUser", "/selectUser"], _gateway.UserCalls);
        // The clock has not moved yet, so all rows must still be there when the page has its
        // answer.
        Assert.Equal(before, Stored());
        // Each try advances the clock again, since an advance made before the server starts
        // waiting would not end that wait. The counts are read once Logout is recorded.
        _web.Until(() =>
        {
            _clock.Advance(Qelo.WebServer.ForgetMeWait);
            return _auth.Calls.Contains("Logout");
        });
        Assert.Equal((0, 0, 0, before.Settings, before.Markers, before.Recordings), Stored());
        // Shows that there was something to wipe, as zeros over empty tables would prove nothing.
        Assert.True(before is { Users: 2, Sessions: 1, Lines: 1, Settings: 1, Markers: 1, Recordings: 1 });
        string line = Assert.Single(_web.LinesOf("WebServer"), l => l.StartsWith("ForgetMe done", StringComparison.Ordinal) || l.StartsWith("ForgetMe fail", StringComparison.Ordinal));
        Assert.Matches(@"^ForgetMe (done|fail) qdr\(" + (deleteStatus == 200 ? "OK" : "InternalServerError") + @",.*\) qsr\((OK|NotFound),", line);
        // Neither the session token nor a signed address may reach the log.
        Assert.DoesNotContain(_web.Lines, l => l.Contains(_account.SessionToken, StringComparison.Ordinal) || l.Contains("X-Amz-Signature", StringComparison.Ordinal));
        // Polled, because the search results may empty later than the tables.
        _web.Until(() => _api.Get("/search?query=quokka").Text == """{"results":[[]]}""");
    }

    [Fact]
    public void Without_an_answer_from_the_cloud_nothing_is_removed_and_the_user_stays_signed_in()
    {
        // A gateway address where nothing listens.
        AppState.AwsGatewayUrl = "http://127.0.0.1:" + LoopbackPort.Free() + "/";
        var before = Stored();

        // Both requests get an HTTP answer, although the gateway cannot be reached.
        Assert.Equal((404, "{}"), (_api.Post("/forgetme").Code, _api.Post("/forgetme").Text));
        // Far more than the one-second wait, so a wipe that had been scheduled would run within
        // these steps.
        _clock.Advance(TimeSpan.FromSeconds(5));
        _web.Step(5);

        Assert.Equal(before, Stored());
        Assert.Empty(_auth.Calls);
        Assert.Contains(_web.LinesOf("WebServer"), l => l.StartsWith("ForgetMe fail ex ", StringComparison.Ordinal));
    }

    [Fact]
    public void Signed_out_the_route_is_refused_and_the_cloud_never_hears_of_it()
    {
        // Empty credentials stand for a signed-out user; the gateway itself is up and would note
        // any call.
        AppState.AwsCred = new AwsCredentials();

        Assert.Equal((404, "{}"), (_api.Post("/forgetme").Code, _api.Post("/forgetme").Text));
        Assert.Empty(_gateway.UserCalls);
    }
}
