using System.Reflection;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// The mode menu: its logo, glasses and device groups fade in one after another; the new-scene
/// button (once start-up is done) fades them out and then loads the subtitle scene.
/// </summary>
public sealed class ModeMenuController : Component
{
    readonly Logger _log = new("MainMenu");

    /// <summary>Set by the scene: the two subtitle scenes and the three fading groups.</summary>
    public string SceneSubtitleEnhanced = "";
    public string SceneSubtitleBasic = "";
    public CanvasGroup? LogoCanvasGroup;
    public CanvasGroup? GlassesCanvasGroup;
    public CanvasGroup? DeviceCanvasGroup;

    static readonly string[] Required = ["SceneSubtitleEnhanced", "SceneSubtitleBasic", "LogoCanvasGroup", "GlassesCanvasGroup", "DeviceCanvasGroup"];

    const double FadeSeconds = 0.3;

    protected override void Awake()
    {
        foreach (string name in Required)
            if (IsMissing(name)) throw new MissingFieldException(_log.Header + "failure MainMenuController requires " + name);
        LogoCanvasGroup!.Alpha = 0;
        GlassesCanvasGroup!.Alpha = 0;
        DeviceCanvasGroup!.Alpha = 0;
    }

    protected override void Start() => Tweens.Sequence()
        .Insert(0.2, LogoCanvasGroup!, 1, FadeSeconds)
        .Insert(0.4, GlassesCanvasGroup!, 1, FadeSeconds)
        .Insert(0.6, DeviceCanvasGroup!, 1, FadeSeconds)
        .OnComplete(() => Tweens.KillAll());

    public void OnNewSceneClick()
    {
        if (!AppState.StartupDone) return;
        _log.D?.Log("OnNewSceneClick " + SceneSubtitleEnhanced);
        Tweens.Sequence()
            .Insert(0.1, LogoCanvasGroup!, 0, FadeSeconds)
            .Insert(0.3, GlassesCanvasGroup!, 0, FadeSeconds)
            .Insert(0.5, DeviceCanvasGroup!, 0, FadeSeconds)
            .OnComplete(() =>
            {
                Tweens.KillAll();
                AppState.NormalScene = SceneSubtitleEnhanced;
                AppState.LoadScene();
            });
    }

    // By name, among the fields and properties, as the scene sets them; a text must not be empty.
    bool IsMissing(string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        object? value = GetType().GetField(name, flags)?.GetValue(this) ?? GetType().GetProperty(name, flags)?.GetValue(this);
        return value is null || (value is string text && text.Length == 0);
    }
}
