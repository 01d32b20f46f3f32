using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// The in-app web view on the persistent root object. The desktop shows the web UI in the
/// browser, not in a view of its own, so there is nothing to load or hand a key to yet.
/// </summary>
public sealed class WebViewer : Component, IWebViewer
{
    readonly Logger _log = new("WebViewer");

    public void Load() => _log.T?.Log("Load skip: no web view");

    public void PushAesKey(string key) => _log.T?.Log("PushAesKey skip: no web view");

    public void ToggleTrackPad(Assets.Types.HTTP.ToggleTrackPadState state) => _log.T?.Log("ToggleTrackPad skip: no web view");

    public void SetVisibility(bool visible) => _log.T?.Log("SetVisibility skip: no web view");

    public bool Visible => false;

    public void ClearCookies() => _log.T?.Log("ClearCookies skip: no web view");
}
