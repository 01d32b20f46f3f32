using System.Numerics;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// Keeps a rectangle's width-to-height ratio between <see cref="MinAspect"/> and
/// <see cref="MaxAspect"/> inside the anchors it is given: a span that would be too narrow or too
/// wide gives up the rest of its parent, shared between the margins as they stand.
/// </summary>
public sealed class AspectFitter : AspectRatioFitter
{
    public float MinAspect = 0.2f;
    public float MaxAspect = 5;
    public Vector2 MinAnchor = Vector2.Zero;
    public Vector2 MaxAnchor = Vector2.One;

    // When it comes on as well: a parent that never changes size would otherwise never be fitted.
    protected override void OnEnable()
    {
        base.OnEnable();
        Fit();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        Fit();
    }

    void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rect || rect.ParentRect is not { } parent) return;
        Vector2 size = parent.Size;
        float aw = size.X * (MaxAnchor.X - MinAnchor.X);
        float ah = size.Y * (MaxAnchor.Y - MinAnchor.Y);
        if (aw < MinAspect * ah)
        {
            (float b, float t) = Project(1 - aw / MinAspect / size.Y, MinAnchor.Y, 1 - MaxAnchor.Y);
            rect.SetAnchors(new Vector2(MinAnchor.X, b), new Vector2(MaxAnchor.X, 1 - t));
        }
        else if (aw > MaxAspect * ah)
        {
            (float l, float r) = Project(1 - ah * MaxAspect / size.X, MinAnchor.X, 1 - MaxAnchor.X);
            rect.SetAnchors(new Vector2(l, MinAnchor.Y), new Vector2(1 - r, MaxAnchor.Y));
        }
        else
        {
            rect.SetAnchors(MinAnchor, MaxAnchor);
        }
    }

    /// <summary>Shares a free fraction between two margins in proportion to them; evenly when neither has any.</summary>
    public static (float Low, float High) Project(float free, float low, float high)
    {
        const float Least = 0.0001f;
        bool hasLow = low >= Least, hasHigh = high >= Least;
        if (hasLow && hasHigh) return (free * low / (low + high), free * high / (low + high));
        if (hasLow) return (free, 0);
        if (hasHigh) return (0, free);
        return (free / 2, free / 2);
    }
}
