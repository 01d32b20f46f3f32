using Qelo.Platform.Devices;

namespace Qelo.Tests.Platform;

/// <summary>The web view in a real window: one app window, without tabs or an address bar.</summary>
[Trait(OwnProcess.Trait, OwnProcess.Value)]
public sealed class WebViewWindowTests : IDisposable
{
    readonly string _profile = Directory.CreateTempSubdirectory("qelo-webview-window-").FullName;

    public void Dispose() => Directory.Delete(_profile, recursive: true);

    [DisplayFact]
    public async Task The_view_opens_an_app_window_that_stays_one_after_a_page_loads()
    {
        string browser = ChromiumWebView.FindExecutable(null) ?? throw new InvalidOperationException("no chromium on the PATH: run scripts/setup");
        await using ChromiumWebView view = ChromiumWebView.Start(new WebViewOptions { Executable = browser, ProfileFolder = _profile, Width = 640, Height = 400 });
        view.Load("data:text/html,<title>page</title>");
        // An app window shows its page as a stand-alone application; an ordinary window as a tab of the browser.
        view.Evaluate("window.Zimo.call(['browser', 'standalone'].find(m => matchMedia('(display-mode: ' + m + ')').matches) ?? 'none')");

        string mode = await NextMessage(view);

        Assert.Equal("standalone", mode);
    }

    static async Task<string> NextMessage(ChromiumWebView view)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var seen = new List<WebViewEvent>();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            while (view.TryTakeEvent(out WebViewEvent report))
            {
                if (report.Kind == WebViewEventKind.Message) return report.Text;
                seen.Add(report);
            }
            await Task.Delay(20);
        }
        throw new TimeoutException("no message from the page; it reported " + string.Join(", ", seen));
    }
}
