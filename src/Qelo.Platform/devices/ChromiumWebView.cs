using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
using PuppeteerSharp;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Devices;

/// <summary>
/// A web view in the system's Chromium, driven over the DevTools protocol through a pipe: one app
/// window (or a headless browser) showing one page. Every operation returns at once and runs, in
/// the order asked, on the view's own task, so nothing waits on the browser on the caller's thread;
/// what the browser reports (page messages, loads, failures) queues up until the owner takes it.
/// </summary>
public sealed class ChromiumWebView : IAsyncDisposable
{
    /// <summary>The name under which the page reaches the bridge function.</summary>
    const string BindingName = "__qeloBridge";

    static readonly string[] ExecutableNames = ["chromium", "chromium-browser"];

    const string EmptyPage = "data:text/html,";

    readonly WebViewOptions _options;
    readonly Channel<Func<IPage, Task>> _work = Channel.CreateUnbounded<Func<IPage, Task>>(new UnboundedChannelOptions { SingleReader = true });
    readonly ConcurrentQueue<WebViewEvent> _events = new();
    readonly Task _worker;
    IBrowser? _browser;
    IPage? _page;
    volatile bool _visible = true;
    volatile string _url = "";
    WindowBounds? _fullBounds;

    ChromiumWebView(WebViewOptions options)
    {
        _options = options;
        _worker = Task.Run(RunAsync);
    }

    /// <summary>Starts the browser in the background; failures come back as error events.</summary>
    public static ChromiumWebView Start(WebViewOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new ChromiumWebView(options);
    }

    /// <summary>The browser program: the given path when it names a file, else chromium on the PATH; null when there is none.</summary>
    public static string? FindExecutable(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return File.Exists(configured) ? Path.GetFullPath(configured) : null;
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            foreach (string name in ExecutableNames)
            {
                string candidate = Path.Combine(folder, name);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    /// <summary>Whether the window shows (false once minimised).</summary>
    public bool Visible => _visible;

    /// <summary>The address of the page as last loaded or navigated to; "" before the first.</summary>
    public string Url => _url;

    /// <summary>The page, once the browser runs; tests look into it.</summary>
    internal IPage? Page => Volatile.Read(ref _page);

    /// <summary>Ends when the view has stopped: disposed, or the browser failed to start or went away.</summary>
    public Task Stopped => _worker;

    /// <summary>Takes the oldest thing the browser reported.</summary>
    public bool TryTakeEvent(out WebViewEvent report) => _events.TryDequeue(out report);

    public void Load(string url) => Enqueue(page => page.GoToAsync(url, WaitUntilNavigation.Load));

    public void Reload() => Enqueue(page => page.ReloadAsync());

    /// <summary>Runs a script in the page as it is when the script's turn comes.</summary>
    public void Evaluate(string script) => Enqueue(page => page.EvaluateExpressionAsync(script));

    public void SetVisible(bool visible)
    {
        _visible = visible;
        Enqueue(async page =>
        {
            int window = await WindowOf(page).ConfigureAwait(false);
            await SetBounds(page, window, new { windowState = visible ? "normal" : "minimized" }).ConfigureAwait(false);
        });
    }

    /// <summary>Shrinks the window by these margins, in pixels, from the size it had at start.</summary>
    public void SetMargins(int left, int top, int right, int bottom) => Enqueue(async page =>
    {
        int window = await WindowOf(page).ConfigureAwait(false);
        _fullBounds ??= await Bounds(page, window).ConfigureAwait(false);
        WindowBounds full = _fullBounds;
        await SetBounds(page, window, new
        {
            left = full.Left + left,
            top = full.Top + top,
            width = Math.Max(1, full.Width - left - right),
            height = Math.Max(1, full.Height - top - bottom),
        }).ConfigureAwait(false);
    });

    public void ClearCookies() => Enqueue(page => page.Client.SendAsync("Network.clearBrowserCookies"));

    void Enqueue(Func<IPage, Task> operation) => _work.Writer.TryWrite(operation);

    void Report(WebViewEventKind kind, string text) => _events.Enqueue(new WebViewEvent(kind, text));

    async Task RunAsync()
    {
        try
        {
            IPage page = await LaunchAsync().ConfigureAwait(false);
            await foreach (Func<IPage, Task> operation in _work.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try
                {
                    await operation(page).ConfigureAwait(false);
                }
                catch (Exception e) when (e is PuppeteerException or InvalidOperationException or JsonException or TimeoutException)
                {
                    Report(WebViewEventKind.Error, e.Message);
                }
            }
        }
        catch (Exception e) when (e is PuppeteerException or IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            _work.Writer.TryComplete();
            Report(WebViewEventKind.Error, "browser fail " + e.Message);
        }
    }

    async Task<IPage> LaunchAsync()
    {
        PrivateFolder(_options.ProfileFolder);
        var args = new List<string>
        {
            "--disable-gpu", "--disable-quic", "--no-first-run", "--no-default-browser-check",
            "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--password-store=basic",
            "--user-data-dir=" + _options.ProfileFolder,
            "--window-size=" + _options.Width + "," + _options.Height,
        };
        // The sandbox refuses to start as root; a user's run keeps it.
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        if (_options.Headless) args.Add("--headless");
        // One app window, without tabs or an address bar. Chromium opens an ordinary window for
        // --app=about:blank, so the app starts on an empty page of its own.
        args.Add(_options.Headless ? "about:blank" : "--app=" + EmptyPage);
        _browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = _options.Executable,
            UserDataDir = _options.ProfileFolder,
            Pipe = true,
            Headless = _options.Headless,
            IgnoreDefaultArgs = true,
            Args = [.. args],
            DefaultViewport = null,
        }).ConfigureAwait(false);
        _browser.Disconnected += (_, _) =>
        {
            _work.Writer.TryComplete();
            Report(WebViewEventKind.Error, "browser closed");
        };
        IPage page = (await _browser.PagesAsync().ConfigureAwait(false)).FirstOrDefault()
            ?? await _browser.NewPageAsync().ConfigureAwait(false);
        if (_options.UserAgent is { Length: > 0 } agent) await page.SetUserAgentAsync(agent).ConfigureAwait(false);
        if (_options.Transparent)
            await page.Client.SendAsync("Emulation.setDefaultBackgroundColorOverride", new { color = new { r = 0, g = 0, b = 0, a = 0 } }).ConfigureAwait(false);
        await page.ExposeFunctionAsync<string, bool>(BindingName, text =>
        {
            Report(WebViewEventKind.Message, text);
            return true;
        }).ConfigureAwait(false);
        await page.EvaluateExpressionOnNewDocumentAsync(
            "window.Zimo = { call: function (text) { return window." + BindingName + "(String(text)); } };").ConfigureAwait(false);
        page.Request += (_, e) =>
        {
            if (e.Request.IsNavigationRequest && e.Request.Frame == page.MainFrame) Report(WebViewEventKind.Started, e.Request.Url);
        };
        page.Response += (_, e) =>
        {
            if (e.Response.Request.IsNavigationRequest && e.Response.Frame == page.MainFrame && (int)e.Response.Status >= 400)
                Report(WebViewEventKind.HttpError, (int)e.Response.Status + " " + e.Response.Url);
        };
        page.RequestFailed += (_, e) =>
        {
            if (e.Request.IsNavigationRequest && e.Request.Frame == page.MainFrame)
                Report(WebViewEventKind.Error, e.Request.FailureText + " " + e.Request.Url);
        };
        page.FrameNavigated += (_, e) =>
        {
            if (e.Frame == page.MainFrame) _url = e.Frame.Url;
        };
        page.Load += (_, _) => Report(WebViewEventKind.Loaded, page.Url);
        page.PageError += (_, e) => Report(WebViewEventKind.Error, e.Message);
        page.Error += (_, e) => Report(WebViewEventKind.Error, e.Error);
        Volatile.Write(ref _page, page);
        return page;
    }

    static async Task<int> WindowOf(IPage page)
    {
        JsonElement answer = await page.Client.SendAsync<JsonElement>("Browser.getWindowForTarget").ConfigureAwait(false);
        return answer.GetProperty("windowId").GetInt32();
    }

    static async Task<WindowBounds> Bounds(IPage page, int window)
    {
        JsonElement answer = await page.Client.SendAsync<JsonElement>("Browser.getWindowBounds", new { windowId = window }).ConfigureAwait(false);
        JsonElement b = answer.GetProperty("bounds");
        return new WindowBounds(b.GetProperty("left").GetInt32(), b.GetProperty("top").GetInt32(), b.GetProperty("width").GetInt32(), b.GetProperty("height").GetInt32());
    }

    static async Task SetBounds(IPage page, int window, object bounds) =>
        await page.Client.SendAsync("Browser.setWindowBounds", new { windowId = window, bounds }).ConfigureAwait(false);

    /// <summary>The profile holds the page's cookies and storage: this user's alone.</summary>
    static void PrivateFolder(string folder)
    {
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Directory.CreateDirectory(folder, OwnerOnly);
        File.SetUnixFileMode(folder, OwnerOnly);
    }

    /// <summary>Stops taking operations and closes the browser.</summary>
    public async ValueTask DisposeAsync()
    {
        _work.Writer.TryComplete();
        try
        {
            await _worker.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            DeviceLog.Write("engine warn web view still busy at close");
        }
        if (_browser is { } browser)
        {
            try
            {
                await browser.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is PuppeteerException or TimeoutException or IOException)
            {
                DeviceLog.Write("engine warn web view close " + e.Message);
            }
            await browser.DisposeAsync().ConfigureAwait(false);
        }
    }

    sealed record WindowBounds(int Left, int Top, int Width, int Height);
}
