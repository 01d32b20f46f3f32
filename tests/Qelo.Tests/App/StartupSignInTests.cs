/*
 * Drives SignInDuty with a hand-moved clock and checks at which moments it asks StartupAuthManager
 * for a token refresh. The constructor resets the static AppState and installs the manager; a test
 * then sets tokens, builds a duty that reads _now and calls RunChecks, which collects the request
 * times in _requests. AppState is shared by the whole process, so it is reset again on disposal
 * and the class belongs to the process collection.
 */
using Types;

namespace Qelo.Tests.App;

[Collection(ProcessCollection.Name)]
public sealed class StartupSignInTests : IDisposable
{
    static readonly DateTime Start = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    readonly StartupAuthManager _auth = new();
    readonly List<DateTime> _requests = [];
    DateTime _now = Start;

    public StartupSignInTests()
    {
        AppState.ResetForTests();
        AppState.TheAuthManager = _auth;
    }

    public void Dispose() => AppState.ResetForTests();

    /// <summary>Runs the sign-in check on every 250th step for the given time, five seconds a check.</summary>
    void RunChecks(SignInDuty duty, TimeSpan length)
    {
        // The duty reads _now through its lambda, so advancing the field here advances the duty's
        // clock too. The end is exclusive: 70 seconds gives checks at 0 to 65.
        for (int step = 1; _now < Start + length; step += 250, _now += TimeSpan.FromSeconds(5))
        {
            int before = _auth.RefreshSteps.Count;
            duty.CheckTokens(step);
            if (_auth.RefreshSteps.Count > before) _requests.Add(_now);
        }
    }

    List<double> Spacing() => _requests.Zip(_requests.Skip(1), (a, b) => (b - a).TotalSeconds).ToList();

    [Fact]
    public void RefreshesWithoutAnAccessTokenBackOffToOneHundredSixtySeconds()
    {
        AppState.AwsAuth = new AuthTokenGroup { Id = "id", Access = "", Refresh = "r", Expires = Start.AddYears(1) };
        var duty = new SignInDuty(() => _now);

        RunChecks(duty, TimeSpan.FromSeconds(700));

        Assert.Equal(Start, _requests[0]);
        // Requests fall at 0, 20, 60, 140, 300 and 460 seconds: the wait doubles until it stays at
        // 160.
        Assert.Equal([20, 40, 80, 160, 160], Spacing().Take(5));
    }

    [Fact]
    public void GoodTokensAreStillRefreshedHourlyAndPutTheBackOffBack()
    {
        AppState.AwsAuth = new AuthTokenGroup { Id = "id", Access = "a", Refresh = "r", Expires = Start.AddYears(1) };
        var duty = new SignInDuty(() => _now);

        // A check exactly an hour after a request does not ask again; the one five seconds later
        // does, hence 60:05 and 120:10.
        RunChecks(duty, TimeSpan.FromHours(2.1));

        // The first check always asks: nothing was asked before.
        Assert.Equal([Start, Start.AddMinutes(60).AddSeconds(5), Start.AddMinutes(120).AddSeconds(10)], _requests);
        Assert.Equal(10, duty.BackoffSeconds);
    }

    [Fact]
    public void ExpiredTokensAreRefreshedAsOftenAsTheBackOffAllows()
    {
        // Expiry is judged by the application clock.
        AppState.AwsAuth = new AuthTokenGroup { Id = "id", Access = "a", Refresh = "r", Expires = Time.Now.AddDays(-1) };
        var duty = new SignInDuty(() => _now);

        RunChecks(duty, TimeSpan.FromSeconds(70));

        Assert.Equal([Start, Start.AddSeconds(20), Start.AddSeconds(60)], _requests);
    }

    [Fact]
    public void WithoutASignInManagerNothingIsAsked()
    {
        AppState.TheAuthManager = null;
        var duty = new SignInDuty(() => _now);

        duty.CheckTokens(1);

        Assert.Empty(_auth.RefreshSteps);
    }
}
