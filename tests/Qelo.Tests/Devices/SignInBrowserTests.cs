using System.Diagnostics;
using System.Globalization;
using PuppeteerSharp;
using Qelo.Platform.Engine;
using Qelo.Tests.App;
using Qelo.Tests.Cloud;
using Qelo.Tests.Core;
using Qelo.WebClient;

namespace Qelo.Tests.Devices;

/// <summary>
/// The whole application on a stepped host, the local account service, and a real browser
/// (Debian's Chromium, headless) on the sign-in page: the page's "/login" opens the sign-in
/// page, the browser signs in there and returns to the web server, and the window leaves the
/// pairing scene; sign-out brings it back.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class SignInBrowserTests : IAsyncLifetime, IDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    LocalCloud _cloud = null!;
    StartupHarness? _app;
    IPage _tabPage = null!;
    IPage _controlPage = null!;
    readonly RecordingTab _tab = new();

    public async Task InitializeAsync()
    {
        _cloud = await LocalCloud.StartAsync();
        // Made here, off the context the stepping loop holds later.
        _tabPage = await Task.Run(Page.PageBrowser.NewPageAsync);
        _controlPage = await Task.Run(Page.PageBrowser.NewPageAsync);
    }

    public async Task DisposeAsync()
    {
        await _tabPage.BrowserContext.CloseAsync();
        await _controlPage.BrowserContext.CloseAsync();
        await _cloud.DisposeAsync();
    }

    public void Dispose() => _app?.Dispose();

    void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Bound) throw new TimeoutException(what + " not within " + Bound);
            _app!.Host.Step();
            AppState.TheChromeViewBridge ??= _tab;
        }
    }

    // The browser's calls run off this thread, whose context the stepping loop holds.
    void Until(Func<Task> call, string what)
    {
        Task task = Task.Run(call);
        Until(() => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }

    T Until<T>(Func<Task<T>> call, string what)
    {
        Task<T> task = Task.Run(call);
        Until(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    string Local => AppState.WebServerLocal;

    // The host is made on the thread that steps it.
    void StartApp()
    {
        string address = _cloud.BaseAddress.GetLeftPart(UriPartial.Authority);
        _app = new StartupHarness(settings:
        [
            "CognitoDomain=" + address, "CognitoIssuer=" + _cloud.BaseAddress.AbsoluteUri, "identityPoolUrl=" + address,
            "AwsGatewayUrl=" + address, "LinkDevicesUrl=" + address,
        ]);
        // The machine is online: an IPv6 documentation address, which nothing reaches and no
        // listener is asked to bind.
        ((NetworkInterfacesFake)Network.Interfaces).Add("eth0", "2001:db8::7");
    }

    [Fact]
    public void Signing_in_in_the_browser_leaves_the_pairing_scene_and_signing_out_returns_to_it()
    {
        StartApp();
        // Past the first reachability check, whose change of network restarts the listener.
        Until(() => AppState.ActiveScene == AppState.PairScene && EngineTime.FixedStepCount > 50, "the pairing scene, online");
        using var page = new SigningClient(new Uri(Local), AppState.CurrentEncryptionKey.Value);
        IPage browser = _tabPage;

        // What the control page does on "Sign in": the signed "/login".
        using HttpResponseMessage login = Until(() => page.SendAsync(page.Signed(HttpMethod.Get, "/login")), "/login");
        Assert.Equal(204, (int)login.StatusCode);
        Until(() => _tab.Opened.Count == 1, "the sign-in page");
        Until(() => browser.GoToAsync(_tab.Opened[0]), "the sign-in page in the browser");
        IResponse home = Until(async () =>
        {
            Task<IResponse> back = browser.WaitForNavigationAsync();
            await browser.ClickAsync("#accept");
            return await back;
        }, "the button and the way back");
        Until(() => AppState.LoggedIn() && AppState.ActiveScene == AppState.CastScene, "the cast scene");
        string signedInAs = AppState.AwsCred.IdentityId!;

        // A code with a wrong state, from the browser or from another page, changes nothing.
        AuthTokenGroupText before = new(AppState.AwsAuth);
        Until(() => browser.GoToAsync(Local + "?code=forged&state=forged"), "a forged code");
        Until(() => browser.GoToAsync(_cloud.BaseAddress + ".well-known/jwks"), "another page");
        Until(() => browser.EvaluateExpressionAsync<bool>("fetch('" + Local + "?code=forged', { mode: 'no-cors' }).then(() => true, () => true)"), "a forged code from another page");
        _app!.Host.Step(30);
        bool unchanged = before.Equals(AppState.AwsAuth);

        using HttpResponseMessage logout = Until(() => page.SendAsync(page.Signed(HttpMethod.Get, "/logout")), "/logout");
        Until(() => _tab.Opened.Count == 2 && AppState.ActiveScene == AppState.PairScene, "the sign-out page and the pairing scene");
        IResponse end = Until(() => browser.GoToAsync(_tab.Opened[1]), "the sign-out page in the browser");

        Assert.Equal(204, (int)login.StatusCode);
        Assert.StartsWith(Local, home.Url, StringComparison.Ordinal);
        Assert.StartsWith("eu-west-2:", signedInAs, StringComparison.Ordinal);
        Assert.True(unchanged, "a forged code changed the tokens");
        Assert.Equal(204, (int)logout.StatusCode);
        Assert.Equal(Local, end.Url);
        Assert.Contains(_app!.LinesOf("AuthManager"), l => l.StartsWith("exchange refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_control_page_signs_in_with_its_button_and_says_not_signed_in_before_and_after()
    {
        StartApp();
        Until(() => AppState.ActiveScene == AppState.PairScene && EngineTime.FixedStepCount > 50, "the pairing scene, online");
        IPage control = _controlPage;
        Until(() => control.GoToAsync(Local + "#devices"), "the control page");
        string State() => Until(() => control.EvaluateExpressionAsync<string>("document.querySelector('#signin').dataset.state + ': ' + document.querySelector('#signin-state').textContent"), "the sign-in state");
        void Shows(string state) => Until(() => control.WaitForSelectorAsync("#signin[data-state=" + state + "]"), "the page " + state);

        Shows("signedOut");
        string before = State();
        Until(() => control.ClickAsync("#btn-signin"), "the page's sign-in button");
        Until(() => _tab.Opened.Count == 1, "the sign-in page");
        Until(() => _tabPage.GoToAsync(_tab.Opened[0]), "the sign-in page in the browser");
        Until(() => _tabPage.ClickAsync("#accept"), "the sign-in button");
        Until(() => AppState.ActiveScene == AppState.CastScene, "the cast scene");
        Shows("signedIn");
        string during = State();
        Until(() => control.ClickAsync("#btn-signout"), "the page's sign-out button");
        Until(() => AppState.ActiveScene == AppState.PairScene, "the pairing scene");
        Shows("signedOut");

        Assert.Equal("signedOut: Not signed in", before);
        Assert.Equal("signedIn: Signed in", during);
        Assert.Equal("signedOut: Not signed in", State());
    }

    /// <summary>The held tokens as text, to tell whether anything replaced them.</summary>
    sealed record AuthTokenGroupText(string Text)
    {
        public AuthTokenGroupText(Types.AuthTokenGroup group) : this(group.ToString()) { }

        public bool Equals(Types.AuthTokenGroup group) => Text == group.ToString();
    }
}
