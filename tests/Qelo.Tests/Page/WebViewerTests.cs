using Assets.Types.HTTP;
using Qelo.Platform.Engine;

namespace Qelo.Tests.Page;

/// <summary>The app's own web view: a headless Chromium the app starts outside responder mode, showing the page.</summary>
[Collection(ProcessCollection.Name)]
public sealed class WebViewerTests : IDisposable
{
    readonly PageRun _run = new(ownPage: false, "ForceResponderMode=False");
    readonly WebViewer _viewer;

    public WebViewerTests()
    {
        _viewer = Assert.IsType<WebViewer>(AppState.TheWebViewer);
        _run.Until(() => _viewer.View?.Page is not null);
        _run.Take(_viewer.View!.Page!);
    }

    public void Dispose() => _run.Dispose();

    List<string> Lines => _run.App.LinesOf("WebViewer");

    [Fact]
    public void The_view_loads_the_page_hands_it_the_key_by_script_and_carries_its_log_lines()
    {
        _run.Shows("#link-state[data-state=connected]");
        Assert.True(AppState.ShowWebViewer);
        Assert.Equal(AppState.CurrentEncryptionKey.ToString(), _run.Eval<string>("globalThis.aesKey"));
        Assert.Equal("in-zimo", _run.Eval<string>("document.documentElement.className"));
        Assert.Contains(Lines, l => l.StartsWith("CallOnLoaded[" + AppState.WebServerLocal + "?qhostLocal=", StringComparison.Ordinal));
        Assert.Contains(Lines, l => l.StartsWith("callback (ua=" + WebViewer.UserAgent, StringComparison.Ordinal));

        _run.Until(_run.Page.EvaluateExpressionAsync("qlog(3, 'x')"));
        _run.Until(() => _run.App.Lines.Contains("qelo WebViewer CallFromJS[x]"));

        // The page's own button asks the app to clear the view's cookies.
        _run.Until(_run.Page.EvaluateExpressionAsync("document.cookie = 'crumb=1; max-age=600'; location.hash = 'settings'"));
        Assert.Equal("crumb=1", _run.Eval<string>("document.cookie"));
        _run.Click("#btn-cookies");
        _run.WaitFor("document.querySelector('#maintenance-status').textContent !== ''");
        _run.WaitFor("document.cookie === ''");

        // The listener made anew loads the page again, which asks for the key and opens its stream.
        int loads = Lines.Count(l => l.StartsWith("CallOnLoaded[", StringComparison.Ordinal));
        AppState.TheWebServer!.RemPrefix(AppState.WebServerLocalName);
        _run.Until(() => Lines.Count(l => l.StartsWith("CallOnLoaded[", StringComparison.Ordinal)) > loads);
        _run.Shows("#link-state[data-state=connected]");
        Assert.DoesNotContain(Lines, l => l.StartsWith("CallOnError[", StringComparison.Ordinal));
    }

    [Fact]
    public void The_key_goes_only_to_a_page_of_this_server()
    {
        _run.Shows("#link-state[data-state=connected]");
        _viewer.Load("about:blank");
        _run.Until(() => _viewer.View!.Url == "about:blank");

        _viewer.PushAesKey("AAAAAAAAAAAAAAAAAAAAAA==");

        Assert.Contains("PushAesKey skip origin()", Lines);
        Assert.Null(_run.Eval<string?>("globalThis.aesKey ?? null"));
    }

    [Fact]
    public void When_the_view_closes_a_page_on_this_computer_gets_the_key_itself()
    {
        _run.Shows("#link-state[data-state=connected]");
        using var http = new HttpClient();
        Assert.Contains("bypass", _run.Until(http.GetStringAsync(new Uri(_run.Home + "getkey"))), StringComparison.Ordinal);

        // The user closes the app window.
        _run.Until(_viewer.View!.Page!.Browser.CloseAsync());
        _run.Until(() => !_viewer.HasView);

        Assert.False(AppState.ShowWebViewer);
        Assert.Contains(AppState.CurrentEncryptionKey.ToString(), _run.Until(http.GetStringAsync(new Uri(_run.Home + "getkey"))), StringComparison.Ordinal);
        Assert.Contains(Lines, l => l.StartsWith("WebViewer fail the view has gone", StringComparison.Ordinal));
    }

    [Fact]
    public void Track_pad_mode_shows_the_scene_buttons_and_hiding_the_view_minimises_it()
    {
        _run.Shows("#link-state[data-state=connected]");
        GameObject trigger = GameObject.Find("Buttons/Trigger")!;
        GameObject home = GameObject.Find("Buttons/Home")!;

        // A request for the mode in force changes nothing, and the view starts with the track pad off.
        _viewer.ToggleTrackPad(ToggleTrackPadState.enable);
        _viewer.ToggleTrackPad(ToggleTrackPadState.disable);
        _run.Until(() => !trigger.ActiveSelf && !home.ActiveSelf);
        _viewer.ToggleTrackPad(ToggleTrackPadState.enable);
        _run.Until(() => trigger.ActiveSelf && home.ActiveSelf);

        _viewer.SetVisibility(false);
        Assert.False(_viewer.Visible);
        _viewer.SetVisibility(true);
        _viewer.Load();
        _run.Shows("#link-state[data-state=connected]");
        Assert.True(_viewer.Visible);
        Assert.DoesNotContain(Lines, l => l.StartsWith("CallOnError[", StringComparison.Ordinal));
    }
}
