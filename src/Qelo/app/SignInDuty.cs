using Types;

namespace Qelo;

/// <summary>
/// The duty loop's sign-in work: asks for fresh tokens on step 1 and every 250 steps after
/// (more often never than the back-off allows, and at least hourly), and asks for the cloud user
/// information on the same steps and at once after the held token group changes. Main thread.
/// </summary>
internal sealed class SignInDuty
{
    const int AuthFixedDelay = 250;
    const int UserFixedDelay = 250;
    static readonly TimeSpan AuthTimeStale = TimeSpan.FromMinutes(60);
    static readonly TimeSpan UserTimeStale = TimeSpan.FromMinutes(1);

    readonly Func<DateTime> _now;
    readonly Backoff _authBackoff = new(10, 160);
    int _authLastFixed = -AuthFixedDelay;
    DateTime _authLastTime = DateTime.MinValue;
    AuthTokenGroup? _awsAuth;
    int _userLastFixed = -UserFixedDelay;

    public SignInDuty(Func<DateTime>? now = null) => _now = now ?? (() => Time.Now);

    /// <summary>Fetches the user information and new cloud credentials in a background task.</summary>
    public Action RefreshUserInfo { get; set; } = GetAwsUserInfo.Refresh;

    /// <summary>The least spacing of token refresh requests now, in seconds.</summary>
    public int BackoffSeconds => _authBackoff.Value();

    public void CheckTokens(int fixedCount)
    {
        if (fixedCount < _authLastFixed + AuthFixedDelay) return;
        _authLastFixed = fixedCount;
        if (AppState.TheAuthManager is not { } auth) return;

        DateTime now = _now();
        var group = AppState.AwsAuth;
        bool needRefresh = string.IsNullOrEmpty(group?.Access) || now > _authLastTime + AuthTimeStale || AuthManager.IsExpired(group);
        if (!needRefresh)
        {
            _authBackoff.Reset();
            return;
        }
        if (now < _authLastTime + TimeSpan.FromSeconds(_authBackoff.Value())) return;
        _authLastTime = now;
        _authBackoff.More();
        auth.Refresh();
    }

    public void CheckUser(int fixedCount)
    {
        var group = AppState.AwsAuth;
        bool changed = !ReferenceEquals(group, _awsAuth) && !Json<AuthTokenGroup>.Equals(group, _awsAuth);
        // An equal group under a new reference needs no JSON comparison next time.
        if (!changed) _awsAuth = group;
        if (!changed && fixedCount < _userLastFixed + UserFixedDelay) return;
        if (changed) _awsAuth = group;
        _userLastFixed = fixedCount;

        if (AuthManager.IsValid(_awsAuth))
        {
            var cred = AppState.AwsCred;
            bool fresh = AuthManager.IsValid(cred) && _now() + UserTimeStale < cred.Expiration;
            if (changed || !fresh) RefreshUserInfo();
        }
        else
        {
            AppState.AwsCred = new AwsCredentials();
        }
    }
}
