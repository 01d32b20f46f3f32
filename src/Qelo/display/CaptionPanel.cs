using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// The caption part of a cast scene: a canvas (filling the window, or a panel in the 3-D view on
/// the glasses), the caption area along its bottom that clips what scrolls out of it, the
/// vertical stack of caption boxes with the caption display on it, and the box template.
/// </summary>
internal static class CaptionPanel
{
    public const float CanvasHeight = 1080;
    public const float BoxWidth = 1740;
    public const float BoxHeight = 72;
    public const float TextSize = 44.4f;
    const float BarWidth = 8;
    const float TextInset = 28;

    public static CaptionHUD Build(RenderMode mode)
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        UiCanvas canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.RenderMode = mode;
        canvas.ReferenceSize = new Vector2(1920, CanvasHeight);
        if (mode == RenderMode.WorldSpace)
        {
            // The glasses show black as clear; what is behind the panel stays visible here.
            canvas.PanelBackground = Color.Transparent;
            new GameObject("Main Camera").AddComponent<ViewCamera>();
        }

        var area = Child(canvasObject, "CaptionArea");
        RectTransform areaRect = area.AddComponent<RectTransform>();
        // Below the scene's title.
        areaRect.SetAnchors(new Vector2(0.02f, 0.03f), new Vector2(0.98f, 0.38f));
        areaRect.SizeDelta = Vector2.Zero;
        area.AddComponent<Mask>();

        ClosedCaptionsHandler prototype = Template(canvasObject);

        // Off until wired, so the display wakes with its template and flag already set.
        var captions = Child(area, "Captions");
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
        var box = Child(parent, "CaptionTemplate");
        box.SetActive(false);
        RectTransform boxRect = box.AddComponent<RectTransform>();
        boxRect.SizeDelta = new Vector2(BoxWidth, BoxHeight);
        boxRect.Pivot = new Vector2(0.5f, 1);

        Image barL = Bar(box, "BarLeft", 0);
        Image barR = Bar(box, "BarRight", 1);

        var text = Child(box, "Text");
        RectTransform textRect = text.AddComponent<RectTransform>();
        textRect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        textRect.Pivot = new Vector2(0.5f, 1);
        textRect.SizeDelta = new Vector2(-2 * TextInset, BoxHeight - 12);
        textRect.AnchoredPosition = new Vector2(0, -6);
        RichTextLabel label = text.AddComponent<RichTextLabel>();
        label.FontSize = TextSize;

        ClosedCaptionsHandler handler = box.AddComponent<ClosedCaptionsHandler>();
        handler.Wire(label, barL, barR);
        TextAutoScaler scaler = box.AddComponent<TextAutoScaler>();
        // The caption size at the default font scale (1.333 squared).
        scaler.baseSize = 25;
        return handler;
    }

    static Image Bar(GameObject box, string name, float side)
    {
        var bar = Child(box, name);
        RectTransform rect = bar.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(side, 1), new Vector2(side, 1));
        rect.Pivot = new Vector2(side, 1);
        rect.SizeDelta = new Vector2(BarWidth, BoxHeight);
        return bar.AddComponent<Image>();
    }

    static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.SetParent(parent);
        return child;
    }
}
