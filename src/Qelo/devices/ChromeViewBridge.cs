namespace Qelo;

/// <summary>The sign-in page's custom tab on Android: one per process, made by start-up there.</summary>
public sealed class ChromeViewBridge(IJavaRuntime java) : IChromeViewBridge
{
    readonly Logger _log = new("ChromeViewBridge");
    readonly ChromeView _view = new(java);

    public void OpenUrl(string url)
    {
        _log.D?.Log("OpenUrl");
        _view.OpenUrl(url);
    }

    public void Dismiss() => _view.Dismiss();
}
