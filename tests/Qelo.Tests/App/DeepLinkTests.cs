using Qelo.Platform.Engine;
using Qelo.Tests.Platform;

namespace Qelo.Tests.App;

[Collection(ProcessCollection.Name)]
public sealed class DeepLinkTests : DevicesTest
{
    readonly RecordedSignIn _signIn = new();

    public DeepLinkTests() => AppState.TheAuthManager = _signIn;

    static DeepLink AddToRoot()
    {
        var root = new GameObject("App");
        GameObject.DontDestroyOnLoad(root);
        return root.AddComponent<DeepLink>();
    }

    public static TheoryData<string, string> Links => new()
    {
        { "qelo7://mirel/login", "ExchangeUrl qelo7://mirel/login" },
        { "qelo7://mirel/login?code=abc&state=xyz", "ExchangeUrl qelo7://mirel/login?code=abc&state=xyz" },
        { "qelo7://mirel/login#done", "ExchangeUrl qelo7://mirel/login#done" },
        { "qelo7://mirel/logout", "LogoutFinish" },
        { "qelo7://mirel/logout?state=1", "LogoutFinish" },
        // Longer paths, other paths, hosts, schemes and spellings are not ours.
        { "qelo7://mirel/loginx?code=abc", "" },
        { "qelo7://mirel/login/more?code=abc", "" },
        { "qelo7://mirel/logout2", "" },
        { "qelo7://mirel/log", "" },
        { "qelo7://mirel/", "" },
        { "qelo7://mirel", "" },
        { "qelo7://mirel.example/login", "" },
        { "qelo7://evil/login", "" },
        { "qelo7://user@mirel/login", "" },
        { "qelo7://mirel:80/login", "" },
        { "qelo7://mirel//login", "" },
        { "qelo7://mirel/log%69n", "" },
        { "QELO7://MIREL/LOGIN", "" },
        { "qelo8://mirel/login", "" },
        { "https://mirel/login", "" },
        { "qelo7:/mirel/login", "" },
        // Text that is no plain link.
        { " qelo7://mirel/login", "" },
        { "qelo7://mirel/login ", "" },
        { "qelo7://mirel/login\n?code=abc", "" },
        { "qelo7://mirel/login?code=a\r\nb", "" },
        { "qelo7://mirel/login\0", "" },
        { "qelo7://mirel/logout\u001b[2J", "" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void OnlyTheExactSchemeHostAndPathReachTheSignInManager(string link, string call)
    {
        using var test = new TestHost();
        var deepLink = AddToRoot();

        deepLink.OnDeepLink(link);

        Assert.Equal(call == "" ? [] : [call], _signIn.Calls);
        if (call == "") Assert.Single(LinesOf("DeepLink"), l => l.StartsWith("fail (", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("qelo7://mirel/loginx?code=SECRET123&token=T0KEN", "fail (qelo7://mirel/loginx…)")]
    [InlineData("qelo7://evil/cb#access_token=T0KEN", "fail (qelo7://evil/cb…)")]
    [InlineData("qelo7://name:T0KEN@mirel/login", "fail (qelo7://…@mirel/login)")]
    [InlineData("qelo7://mirel/logout\u001b[2J", "fail (qelo7://mirel/logout\\u001b[2J)")]
    public void ARefusedLinkIsLoggedWithoutWhatItCarries(string link, string line)
    {
        using var test = new TestHost();

        AddToRoot().OnDeepLink(link);

        Assert.Equal([line], LinesOf("DeepLink"));
        Assert.DoesNotContain(Logging.Lines, l => l.Contains("T0KEN"));
    }

    [Fact]
    public void TheLaunchLinkIsHandedOverWhenTheComponentWakesBeforeTheFirstFrame()
    {
        using var test = new TestHost(new HostOptions { ApplicationName = "Qelo", LaunchUrl = "qelo7://mirel/login?code=SECRET123" });

        AddToRoot();

        Assert.Equal(["ExchangeUrl qelo7://mirel/login?code=SECRET123"], _signIn.Calls);
        Assert.Equal(0, EngineTime.FrameCount);
        Assert.DoesNotContain(Logging.Lines, l => l.Contains("SECRET123"));
    }

    [Fact]
    public void ALinkThatArrivesLaterComesThroughTheEngineEvent()
    {
        using var test = new TestHost();
        AddToRoot();
        test.Host.Step();
        Assert.Empty(_signIn.Calls);

        test.Host.PostDeepLink("qelo7://mirel/logout");
        test.Host.Step();

        Assert.Equal(["LogoutFinish"], _signIn.Calls);
    }

    [Fact]
    public void KnownLinksWithoutASignInManagerAreSkippedWithAWarning()
    {
        AppState.TheAuthManager = null;
        using var test = new TestHost();
        var deepLink = AddToRoot();

        deepLink.OnDeepLink("qelo7://mirel/login?code=SECRET123");
        deepLink.OnDeepLink("qelo7://mirel/logout");

        Assert.Equal(["skip login link: no sign-in manager", "skip logout link: no sign-in manager"], LinesOf("DeepLink"));
    }

    [Fact]
    public void TheDesktopDeliversNoPlatformDeepLinks()
    {
        using var test = new TestHost();

        AddToRoot();

        Assert.False(DeepLink.Have);
    }

    [Fact]
    public void ADestroyedComponentNoLongerListens()
    {
        using var test = new TestHost();
        var deepLink = AddToRoot();
        GameObject.Destroy(deepLink.GameObject);
        test.Host.Step();

        test.Host.PostDeepLink("qelo7://mirel/logout");
        test.Host.Step();

        Assert.Empty(_signIn.Calls);
    }
}
