using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// The phone's own screen, shown when there is nothing to cast: the mode menu (the logo, the
/// glasses mode that opens the glasses' scene, and the device's controls) fading in; the device's
/// controls are the session buttons, the landscape lock and the debug switches with their start
/// button. The screen turns with the device.
/// </summary>
internal static class EmptyScene
{
    public const string Name = "EmptyScene";

    static readonly Color Accent = new(255, 200, 40);

    static readonly string[] DebugFlags = ["EnablePingMeter", "EnableContacts", "EnableExceptionCapture", "EnableRemoteLogging"];

    public static void Build(Scene scene) => SceneScaffold.Build(() =>
    {
        GameObject canvas = SceneUi.Canvas(RenderMode.ScreenSpace);
        canvas.AddComponent<MainMenuScript>();
        canvas.AddComponent<TextLocalizer>();

        // Off until wired: the menu checks its fields when it wakes.
        GameObject menu = SceneUi.Fill(canvas, "Menu").GameObject;
        menu.SetActive(false);
        ModeMenuController modes = menu.AddComponent<ModeMenuController>();
        modes.SceneSubtitleEnhanced = AppState.ArScene;
        modes.SceneSubtitleBasic = ReactCast.Name;

        modes.LogoCanvasGroup = Group(menu, "Logo", new Vector2(0.3f, 0.8f), new Vector2(0.7f, 0.96f));
        SceneUi.Label(modes.LogoCanvasGroup.GameObject, "QELO", 120, Accent);

        modes.GlassesCanvasGroup = Group(menu, "Glasses", new Vector2(0.06f, 0.5f), new Vector2(0.4f, 0.74f));
        SceneUi.Button(modes.GlassesCanvasGroup.GameObject, "Open", Vector2.Zero, Vector2.One, "Glasses", modes.OnNewSceneClick);

        modes.DeviceCanvasGroup = Group(menu, "Device", new Vector2(0.46f, 0.06f), new Vector2(0.94f, 0.74f));
        GameObject device = modes.DeviceCanvasGroup.GameObject;
        ScreenCastController cast = device.AddComponent<ScreenCastController>();
        cast.StartTextBox = SceneUi.Button(device, "Start", new Vector2(0, 0.72f), new Vector2(0.4f, 1), "", cast.OnStartClick).Label;
        cast.StopTextBox = SceneUi.Button(device, "Stop", new Vector2(0.45f, 0.72f), new Vector2(0.85f, 1), "", cast.OnStopClick).Label;
        Image lockBox = SceneUi.Box(device, "Lock", new Vector2(0.88f, 0.72f), new Vector2(1, 1), new Color(40, 52, 76));
        lockBox.GameObject.AddComponent<Button>().Clicked += cast.OnToggleUi;
        cast.ToggleImage = SceneUi.Box(lockBox.GameObject, "Picture", new Vector2(0.15f, 0.15f), new Vector2(0.85f, 0.85f), Color.White);
        cast.LockOpen = LockPictures.LockOpen;
        cast.LockClosed = LockPictures.LockClosed;

        MainMenuDebugController debug = device.AddComponent<MainMenuDebugController>();
        debug.NextSceneStr = ReactCast.Name;
        for (int i = 0; i < DebugFlags.Length; i++)
        {
            float top = 0.62f - i * 0.12f;
            debug.ToggleList.Add(Switch(device, DebugFlags[i], new Vector2(0, top - 0.1f), new Vector2(1, top)));
        }
        SceneUi.Button(device, "StartApp", new Vector2(0, 0), new Vector2(0.4f, 0.1f), "Start app", debug.OnStartAppClick);

        menu.SetActive(true);
        return canvas;
    });

    static CanvasGroup Group(GameObject menu, string name, Vector2 min, Vector2 max) =>
        SceneUi.Node(menu, name, min, max).GameObject.AddComponent<CanvasGroup>();

    // A box that shows its mark while on, and the flag's name beside it.
    static Toggle Switch(GameObject parent, string name, Vector2 min, Vector2 max)
    {
        GameObject row = SceneUi.Node(parent, name, min, max).GameObject;
        Toggle toggle = row.AddComponent<Toggle>();
        Image box = SceneUi.Box(row, "Box", new Vector2(0, 0.1f), new Vector2(0.07f, 0.9f), new Color(40, 52, 76));
        toggle.Checkmark = SceneUi.Box(box.GameObject, "Mark", new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), Accent);
        GameObject word = SceneUi.Node(row, "Word", new Vector2(0.1f, 0), Vector2.One).GameObject;
        SceneUi.Label(word, name, 40, Color.White, TextAnchor.MiddleLeft);
        return toggle;
    }
}
