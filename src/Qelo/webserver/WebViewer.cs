using System.Collections.Concurrent;
using Assets.Types.HTTP;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// The in-app web view on the persistent root object: the web UI in a window of the system's
/// Chromium (headless in a run without a screen), made only outside responder mode. It loads the
/// page, marks it as running inside the app, gives it the page-log function, hands it the request
/// key, and makes room for the track pad. Everything the view reports is handled on the main thread.
/// </summary>
public sealed class WebViewer : Component, IWebViewer
{
    public const string UserAgent =
        "Mozilla/5.0 (Linux; Android 10; K) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/113.0.0.0 Mobile Safari/537.36";

    /// <summary>The share of the view's height the track pad takes below the page.</summary>
    const float TrackPadShare = 0.344f;

    /// <summary>The profile folder under the data folder: the page's cookies and storage.</summary>
    public const string ProfileFolderName = "webview";

    /// <summary>Run after every completed load, in this order.</summary>
    static readonly string[] PageScripts =
    [
        "Zimo.call('ua=' + navigator.userAgent)",
        "document.documentElement.classList.remove('in-browser');\ndocument.documentElement.classList.add('in-zimo');",
        "window.qlog = function(level, msg) {\n  console.log('qlog', level, msg);\n  Zimo.call(JSON.stringify({ level, msg }));\n}",
    ];

    Logger? _log;
    ChromiumWebView? _webView;
    GameObject? _trackpad;
    GameObject? _homeButton;
    ToggleTrackPadState _tpState;
    readonly ConcurrentQueue<WVCMainThreadRequest> requests = new();
    int _viewHeight;

    /// <summary>A track-pad change asked for from any thread.</summary>
    public readonly record struct WVCMainThreadRequest(ToggleTrackPadState TPState);

    public bool HasView => _webView is not null;

    /// <summary>The browser behind the view; tests look into its page.</summary>
    internal ChromiumWebView? View => _webView;

    public bool Visible => GetVisibility();

    protected override void Awake()
    {
        _log = new Logger("WebViewer");
        string? browser = ChromiumWebView.FindExecutable(AppState.WebViewBrowser);
        if (browser is null)
        {
            _log.T?.Log("warning viewer not supported on this platform");
            if (!AppState.ResponderMode) _log.W?.Log("WebViewer fail no browser: install chromium or set WebViewBrowser");
            return;
        }
        if (AppState.ResponderMode)
        {
            _log.D?.Log("responder disables viewer");
            return;
        }
        var options = new WebViewOptions
        {
            Executable = browser,
            ProfileFolder = Path.Combine(Application.PersistentDataPath, ProfileFolderName),
            Headless = EngineHost.Current is HeadlessHost,
            UserAgent = UserAgent,
            Transparent = true,
        };
        _viewHeight = options.Height;
        _webView = ChromiumWebView.Start(options);
        _tpState = ToggleTrackPadState.disable;
        _log.D?.Log("WebViewer made (" + browser + ") headless(" + options.Headless + ")");
    }

    protected override void Start()
    {
        Load();
        SetVisibility(true);
    }

    protected override void Update()
    {
        if (_webView is null) return;
        while (_webView.TryTakeEvent(out WebViewEvent report)) OnReport(report);
        if (_webView.Stopped.IsCompleted) Gone();
        else StepTrackPad();
    }

    // The browser closed (the user closed its window) or never started. While a view is held the
    // server hands the key only to it, so without this no page could get the key at all.
    void Gone()
    {
        ChromiumWebView view = _webView!;
        _webView = null;
        while (view.TryTakeEvent(out WebViewEvent report)) OnReport(report);
        _log!.W?.Log("WebViewer fail the view has gone: pages on this computer get the key themselves");
        Task closing = view.DisposeAsync().AsTask();
        AppState.TheWebServer?.AddTask("WebViewerClose", closing);
    }

    protected override void OnDestroy() => Close();

    protected override void OnApplicationQuit() => Close();

    void Close()
    {
        if (_webView is not { } view) return;
        _webView = null;
        if (!view.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10))) _log!.W?.Log("WebViewer warn browser did not close in time");
    }

    public void Load() => Load(AppState.WebViewUrl);

    public void Load(string url)
    {
        if (_webView is null) return;
        _log!.D?.Log("Load (" + url + ")");
        _webView.Load(url);
    }

    public void Reload() => _webView?.Reload();

    /// <summary>Shows or hides the view (minimised); nothing when it is already so.</summary>
    public void SetVisibility(bool visible)
    {
        if (_webView is null || _webView.Visible == visible) return;
        _webView.SetVisible(visible);
    }

    public bool GetVisibility() => _webView?.Visible ?? false;

    public void ClearCookies() => _webView?.ClearCookies();

    public void ToggleTrackPad(ToggleTrackPadState state) => requests.Enqueue(new WVCMainThreadRequest(state));

    public void SetTrackpad(GameObject? trackpad) => _trackpad = trackpad;

    public void SetHomeButton(GameObject? homeButton) => _homeButton = homeButton;

    /// <summary>Whether this machine can show the view: a browser is there.</summary>
    public static bool SupportedPlatform() => ChromiumWebView.FindExecutable(AppState.WebViewBrowser) is not null;

    /// <summary>
    /// Hands the request key to the page, but only to a page of this device's server or of the
    /// paired device's: the view may have been navigated elsewhere. The page checks its own origin
    /// too, as the script runs, so a navigation in between gets nothing either.
    /// </summary>
    public void PushAesKey(string key)
    {
        if (_webView is null) return;
        string[] origins = KeyOrigins();
        string origin = OriginOf(_webView.Url) ?? "";
        if (!origins.Contains(origin, StringComparer.OrdinalIgnoreCase))
        {
            _log!.W?.Log("PushAesKey skip origin(" + origin + ")");
            return;
        }
        _webView.Evaluate("if (" + Json.Encode(origins) + ".indexOf(location.origin) >= 0) globalThis.aesKey = " + Json.Encode(key));
    }

    static string[] KeyOrigins()
    {
        var origins = new List<string>();
        foreach (string? address in new[] { AppState.WebServerLocal, AppState.WebServerLocalName, AppState.ThePairManager?.RemoteRoute })
            if (OriginOf(address) is { } origin && !origins.Contains(origin)) origins.Add(origin);
        return [.. origins];
    }

    static string? OriginOf(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri.GetLeftPart(UriPartial.Authority).ToLowerInvariant()
            : null;

    /// <summary>Shows or hides the track pad and the home button, and sets the view's margins.</summary>
    public void UpdateTrackPadWebview(bool tpState, int left, int top, int right, int bottom)
    {
        _trackpad?.SetActive(tpState);
        _homeButton?.SetActive(tpState);
        _webView?.SetMargins(left, top, right, bottom);
    }

    // One request per frame; a value other than enable or disable is kept and changes nothing.
    void StepTrackPad()
    {
        if (!requests.TryDequeue(out WVCMainThreadRequest request) || request.TPState == _tpState) return;
        _tpState = request.TPState;
        if (_tpState == ToggleTrackPadState.enable)
            UpdateTrackPadWebview(true, 0, 0, 0, (int)MathF.Round(_viewHeight * TrackPadShare, MidpointRounding.ToEven));
        else if (_tpState == ToggleTrackPadState.disable)
            UpdateTrackPadWebview(false, 0, 0, 0, 0);
    }

    void OnReport(WebViewEvent report)
    {
        switch (report.Kind)
        {
            case WebViewEventKind.Message:
                OnMessage(report.Text);
                break;
            case WebViewEventKind.Error:
                _log!.E?.Log("CallOnError[" + report.Text + "]");
                break;
            case WebViewEventKind.HttpError:
                _log!.E?.Log("CallOnHttpError[" + report.Text + "]");
                break;
            case WebViewEventKind.Loaded:
                _log!.W?.Log("CallOnLoaded[" + report.Text + "]");
                foreach (string script in PageScripts) _webView?.Evaluate(script);
                break;
            case WebViewEventKind.Started:
                _log!.W?.Log("CallOnStarted[" + report.Text + "]");
                break;
        }
    }

    /// <summary>A page-log line at the level the page gave; any other text as a plain callback.</summary>
    void OnMessage(string text)
    {
        if (Json<QLogClass>.Decode(text) is { msg: { } msg } line)
            _log!.Log(Math.Clamp(line.level, -1, 5))?.Log("CallFromJS[" + msg + "]");
        else
            _log!.I?.Log("callback (" + text + ")");
    }
}
