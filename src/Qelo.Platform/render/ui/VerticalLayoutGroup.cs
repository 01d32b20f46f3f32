using System.Numerics;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>
/// Stacks the active children of its object from top to bottom in sibling order, each at its own
/// height, with spacing between them. The stack as a whole sits where the child alignment says;
/// a stack taller than the rectangle spills over the edge opposite the alignment.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float PaddingLeft;
    public float PaddingRight;
    public float PaddingTop;
    public float PaddingBottom;
    public float Spacing;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
    /// <summary>Children take the whole width inside the padding.</summary>
    public bool ChildControlWidth = true;

    /// <summary>Places the children; the canvas calls it before it draws.</summary>
    internal void Arrange()
    {
        if (GetComponent<RectTransform>() is not { } own) return;
        Vector2 size = own.Size;
        float width = size.X - PaddingLeft - PaddingRight;
        float total = 0;
        int count = 0;
        IReadOnlyList<GameObject> children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].ActiveSelf || children[i].GetComponent<RectTransform>() is not { } rect) continue;
            total += rect.Size.Y;
            count++;
        }
        if (count == 0) return;
        total += Spacing * (count - 1);
        float inner = size.Y - PaddingTop - PaddingBottom;
        float top = PaddingTop + (inner - total) * ChildAlignment.Vertical();
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].ActiveSelf || children[i].GetComponent<RectTransform>() is not { } rect) continue;
            rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            Vector2 childSize = rect.Size;
            if (ChildControlWidth) childSize.X = width;
            rect.SizeDelta = childSize;
            float left = PaddingLeft + (width - childSize.X) * ChildAlignment.Horizontal();
            rect.AnchoredPosition = new Vector2(left + rect.Pivot.X * childSize.X, -top - (1 - rect.Pivot.Y) * childSize.Y);
            top += childSize.Y + Spacing;
        }
    }
}
