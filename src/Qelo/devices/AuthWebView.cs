using Qelo.Platform.Devices;
using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// Shows the account pages: in the custom tab where the Android bridge exists, else with the
/// program of the setting <see cref="AppState.BrowserCommand"/>, else in the desktop's browser.
/// Main thread.
/// </summary>
public static class AuthWebView
{
    static readonly Logger _log = new("AuthWebView");

    public static void OpenUrl(string url)
    {
        if (AppState.TheChromeViewBridge is { } bridge)
        {
            bridge.OpenUrl(url);
            return;
        }
        if (AppState.BrowserCommand is { Length: > 0 } program)
        {
            // The address carries the sign-in's state: only the program is named.
            if (!new XdgOpener(program).Open(url)) _log.W?.Log("fail open page with BrowserCommand (" + program + ")");
            return;
        }
        Application.OpenUrl(url);
    }

    /// <summary>Closes the custom tab; a browser's page is the user's to close.</summary>
    public static void Dismiss() => AppState.TheChromeViewBridge?.Dismiss();
}
