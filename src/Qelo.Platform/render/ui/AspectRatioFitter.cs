/*
 * Recomputes one rectangle in Fit, which runs on enabling, on setter changes while on, and on the
 * size-change call from the canvas's layout pass. Fit's own write can change the size and so bring
 * another call. That run gets the same numbers, and RectTransform ignores equal values, so the
 * layout settles.
 */
using System.Numerics;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

public enum AspectMode
{
    None,
    WidthControlsHeight,
    HeightControlsWidth,
    FitInParent,
    EnvelopeParent,
}

/// <summary>Keeps its rectangle at a width-to-height ratio, in one of the usual ways, whenever its size, mode or ratio changes.</summary>
public class AspectRatioFitter : Component
{
    [SerializeField] AspectMode _aspectMode;
    [SerializeField] float _aspectRatio = 1;

    public AspectMode AspectMode
    {
        get => _aspectMode;
        set
        {
            if (_aspectMode == value) return;
            _aspectMode = value;
            if (IsOn) Fit();
        }
    }

    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            if (_aspectRatio == value) return;
            _aspectRatio = value;
            if (IsOn) Fit();
        }
    }

    protected override void OnEnable() => Fit();

    protected internal override void OnRectTransformDimensionsChange() => Fit();

    void Fit()
    {
        // The negated test also turns away NaN, along with zero and negative ratios, before any
        // division.
        if (AspectMode == AspectMode.None || !(AspectRatio > 0)) return;
        if (GetComponent<RectTransform>() is not { } rect) return;
        Vector2 size = rect.Size;
        switch (AspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rect.Size = new Vector2(size.X, size.X / AspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rect.Size = new Vector2(size.Y * AspectRatio, size.Y);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                if (rect.ParentRect is not { } parent) return;
                Vector2 room = parent.Size;
                // With room 200 by 100 and ratio 1, full width needs height 200, too tall: fitting
                // goes by height (100 by 100), enveloping by width (200 by 200).
                bool byWidth = room.X / AspectRatio <= room.Y == (AspectMode == AspectMode.FitInParent);
                Vector2 wanted = byWidth ? new Vector2(room.X, room.X / AspectRatio) : new Vector2(room.Y * AspectRatio, room.Y);
                // Stretched anchors make this size follow the parent's, so a parent resize
                // triggers a refit; the delta is then wanted minus room.
                rect.SetAnchors(Vector2.Zero, Vector2.One);
                rect.AnchoredPosition = Vector2.Zero;
                rect.SizeDelta = wanted - room;
                break;
        }
    }
}
