using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// The debug menu: its toggles, matched by their objects' names, show four flags of the
/// application state, and its start button writes them back and loads the next scene.
/// </summary>
public sealed class MainMenuDebugController : Component
{
    readonly Logger _log = new("MainMenuDebugController");

    /// <summary>Set by the scene: the scene the start button loads, and the toggles.</summary>
    public string NextSceneStr = "";
    public List<Toggle> ToggleList = [];

    static readonly (string Name, Func<bool> Read, Action<bool> Write)[] Flags =
    [
        ("EnablePingMeter", () => AppState.EnablePingMeter, v => AppState.EnablePingMeter = v),
        ("EnableContacts", () => AppState.EnableContacts, v => AppState.EnableContacts = v),
        ("EnableExceptionCapture", () => AppState.EnableExceptionCapture, v => AppState.EnableExceptionCapture = v),
        ("EnableRemoteLogging", () => AppState.EnableRemoteLogging, v => AppState.EnableRemoteLogging = v),
    ];

    protected override void Awake()
    {
        _log.D?.Log("Awake " + ToggleList.Count + " toggles");
        foreach (Toggle toggle in ToggleList)
            if (Flag(toggle) is { } flag) toggle.IsChecked = flag.Read();
    }

    public void OnStartAppClick()
    {
        foreach (Toggle toggle in ToggleList)
            if (Flag(toggle) is { } flag) flag.Write(toggle.IsChecked);
        AppState.NormalScene = NextSceneStr;
        AppState.LoadScene();
    }

    static (string Name, Func<bool> Read, Action<bool> Write)? Flag(Toggle toggle)
    {
        foreach (var flag in Flags)
            if (flag.Name == toggle.Name) return flag;
        return null;
    }
}
