using PuppeteerSharp;
using Qelo.Platform.Devices;

namespace Qelo.Tests.Page;

/// <summary>
/// One headless Chromium, the system's own, for every page test of the run, over a pipe with a
/// profile of its own; each test gets a fresh context (no cookies or storage of another test).
/// </summary>
static class PageBrowser
{
    static readonly Lazy<IBrowser> Shared = new(Launch);

    public static async Task<IPage> NewPageAsync()
    {
        IBrowserContext context = await Shared.Value.CreateBrowserContextAsync();
        IPage page = await context.NewPageAsync();
        await page.SetViewportAsync(new ViewPortOptions { Width = 1280, Height = 900 });
        return page;
    }

    static IBrowser Launch()
    {
        string executable = ChromiumWebView.FindExecutable(null) ?? throw new InvalidOperationException("no chromium on the PATH: run scripts/setup");
        string profile = Directory.CreateTempSubdirectory("qelo-page-browser-").FullName;
        var args = new List<string>
        {
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile,
        };
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        IBrowser browser = Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            Pipe = true,
            UserDataDir = profile,
            IgnoreDefaultArgs = true,
            Args = [.. args, "about:blank"],
        }).GetAwaiter().GetResult();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            browser.CloseAsync().Wait(TimeSpan.FromSeconds(5));
            Directory.Delete(profile, recursive: true);
        };
        return browser;
    }
}
