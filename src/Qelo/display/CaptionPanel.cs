using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// The caption part of a cast scene: a canvas (filling the window, or a panel in the 3-D view on
/// the glasses), the camera view behind everything, the two masks, the caption area pinned to
/// the bottom or the top that clips what scrolls out of it, the vertical stack of caption boxes
/// with the caption display on it, and the box template.
/// </summary>
internal static class CaptionPanel
{
    public const float CanvasHeight = 1080;
    public const float BoxWidth = 1740;
    public const float BoxHeight = 72;
    public const float TextSize = 44.4f;
    const float BarWidth = 8;
    const float TextInset = 28;

    /// <summary>The caption area: its height, and where its centre sits from the bottom edge (low) or the top (high).</summary>
    const float AreaHeight = 378;
    const float AreaFromEdge = 221;
    /// <summary>How far a mask reaches in from its edge, and on past it.</summary>
    const float MaskHeight = 420;
    const float MaskOverhang = 480;
    static readonly Color MaskShade = new(0, 0, 0, 150);

    public static CaptionHUD Build(RenderMode mode)
    {
        // The camera the panel is seen through comes first, so the panel can follow it from the start.
        if (mode == RenderMode.WorldSpace) new GameObject("Main Camera").AddComponent<ViewCamera>();
        GameObject canvasObject = SceneUi.Canvas(mode);

        var cameraArea = SceneUi.Fill(canvasObject, "CameraArea").GameObject;
        cameraArea.AddComponent<Mask>();
        SceneUi.Fill(cameraArea, "Webcam").GameObject.AddComponent<WebcamDisplayer>();

        GameObject maskTop = Shade(canvasObject, "MaskTop", 1);
        GameObject maskBot = Shade(canvasObject, "MaskBottom", 0);

        RectTransform areaRect = SceneUi.Node(canvasObject, "CaptionArea", new Vector2(0.02f, 0), new Vector2(0.98f, 0), new Vector2(0, AreaHeight));
        GameObject area = areaRect.GameObject;
        area.AddComponent<Mask>();
        SubtitleBox box = area.AddComponent<SubtitleBox>();
        box.maskTop = maskTop;
        box.maskBot = maskBot;
        box.BotOffset = AreaFromEdge;
        box.TopOffset = -AreaFromEdge;

        ClosedCaptionsHandler prototype = Template(canvasObject);

        // Off until wired, so the display wakes with its template and flag already set.
        var captions = SceneUi.Child(area, "Captions");
        captions.SetActive(false);
        RectTransform captionsRect = captions.AddComponent<RectTransform>();
        captionsRect.SetAnchors(Vector2.Zero, Vector2.One);
        captionsRect.SizeDelta = Vector2.Zero;
        VerticalLayoutGroup stack = captions.AddComponent<VerticalLayoutGroup>();
        stack.ChildAlignment = TextAnchor.LowerCenter;
        stack.ChildControlWidth = false;
        stack.Spacing = 10;
        CaptionHUD hud = captions.AddComponent<CaptionHUD>();
        hud.CaptionPrototype = prototype;
        hud.visible = true;
        captions.SetActive(true);
        canvasObject.AddComponent<TextLocalizer>();
        return hud;
    }

    static ClosedCaptionsHandler Template(GameObject parent)
    {
        var template = SceneUi.Child(parent, "CaptionTemplate");
        template.SetActive(false);
        RectTransform boxRect = template.AddComponent<RectTransform>();
        boxRect.SizeDelta = new Vector2(BoxWidth, BoxHeight);
        boxRect.Pivot = new Vector2(0.5f, 1);

        Image barL = Bar(template, "BarLeft", 0);
        Image barR = Bar(template, "BarRight", 1);

        var text = SceneUi.Child(template, "Text");
        RectTransform textRect = text.AddComponent<RectTransform>();
        textRect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        textRect.Pivot = new Vector2(0.5f, 1);
        textRect.SizeDelta = new Vector2(-2 * TextInset, BoxHeight - 12);
        textRect.AnchoredPosition = new Vector2(0, -6);
        RichTextLabel label = text.AddComponent<RichTextLabel>();
        label.FontSize = TextSize;

        ClosedCaptionsHandler handler = template.AddComponent<ClosedCaptionsHandler>();
        handler.Wire(label, barL, barR);
        TextAutoScaler scaler = template.AddComponent<TextAutoScaler>();
        // The caption size at the default font scale (1.333 squared).
        scaler.baseSize = 25;
        return handler;
    }

    static Image Bar(GameObject box, string name, float side)
    {
        var bar = SceneUi.Child(box, name);
        RectTransform rect = bar.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(side, 1), new Vector2(side, 1));
        rect.Pivot = new Vector2(side, 1);
        rect.SizeDelta = new Vector2(BarWidth, BoxHeight);
        return bar.AddComponent<Image>();
    }

    // A shaded band along the bottom or the top edge, so the captions stand out against the
    // camera's picture. The band reaches on past its edge, so when the bottom one rises with the
    // font scale it still covers the edge.
    static GameObject Shade(GameObject canvas, string name, float edge)
    {
        RectTransform band = SceneUi.Node(canvas, name, new Vector2(0, edge), new Vector2(1, edge), new Vector2(0, MaskHeight), new Vector2(0.5f, edge));
        RectTransform shade = SceneUi.Node(band.GameObject, "Shade", Vector2.Zero, Vector2.One, new Vector2(0, MaskOverhang), new Vector2(0.5f, 1 - edge));
        shade.GameObject.AddComponent<Image>().Color = MaskShade;
        return band.GameObject;
    }
}
