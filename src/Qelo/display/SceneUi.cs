using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>The few pieces the scenes are built from: child objects, rectangles, boxes, labels and buttons.</summary>
internal static class SceneUi
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.SetParent(parent);
        return child;
    }

    /// <summary>A child whose rectangle spans the anchors, grown by <paramref name="size"/>, its pivot moved by <paramref name="position"/>.</summary>
    public static RectTransform Node(GameObject parent, string name, Vector2 min, Vector2 max, Vector2 size = default, Vector2? pivot = null, Vector2 position = default)
    {
        RectTransform rect = Child(parent, name).AddComponent<RectTransform>();
        rect.SetAnchors(min, max);
        rect.SizeDelta = size;
        rect.Pivot = pivot ?? Centre;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A child that fills its parent.</summary>
    public static RectTransform Fill(GameObject parent, string name) => Node(parent, name, Vector2.Zero, Vector2.One);

    public static Image Box(GameObject parent, string name, Vector2 min, Vector2 max, Color color)
    {
        Image image = Node(parent, name, min, max).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A label filling its parent.</summary>
    public static RichTextLabel Label(GameObject parent, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        RichTextLabel label = Fill(parent, "Text").GameObject.AddComponent<RichTextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.WordWrap = false;
        return label;
    }

    /// <summary>A button: a box with a label on it.</summary>
    public static (Button Button, RichTextLabel Label) Button(GameObject parent, string name, Vector2 min, Vector2 max, string text, Action onClick)
    {
        Image box = Box(parent, name, min, max, new Color(40, 52, 76));
        Button button = box.GameObject.AddComponent<Button>();
        button.Clicked += onClick;
        return (button, Label(box.GameObject, text, 48, Color.White));
    }

    /// <summary>A screen-space canvas of 1920 × 1080 units, or a panel of that size in the 3-D view.</summary>
    public static GameObject Canvas(RenderMode mode)
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        UiCanvas canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.RenderMode = mode;
        canvas.ReferenceSize = new Vector2(1920, 1080);
        // The glasses show black as clear; what is behind the panel stays visible here.
        if (mode == RenderMode.WorldSpace) canvas.PanelBackground = Color.Transparent;
        return canvasObject;
    }

    /// <summary>A battery bar, in its frame, that fills the rectangle between the anchors.</summary>
    public static void BatteryBar(GameObject parent, Vector2 min, Vector2 max)
    {
        Image frame = Box(parent, "Battery", min, max, new Color(150, 150, 150));
        Image inside = Box(frame.GameObject, "Inside", Vector2.Zero, Vector2.One, Color.Black);
        inside.RectTransform.SizeDelta = new Vector2(-8, -8);
        RectTransform level = Node(inside.GameObject, "Level", Vector2.Zero, Vector2.One, new Vector2(-8, -8), new Vector2(0.5f, 0));
        level.AnchoredPosition = new Vector2(0, 4);
        level.GameObject.AddComponent<Image>().Color = new Color(60, 200, 90);
        level.GameObject.AddComponent<BatteryStatusIcon>();
    }
}
