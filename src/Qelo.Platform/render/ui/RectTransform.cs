using System.Numerics;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle. Anchors are fractions of
/// the parent's rectangle (0,0 its lower-left corner, 1,1 its upper-right); the pivot is a
/// fraction of this rectangle; the anchored position moves the pivot from the anchors' reference
/// point and the size delta adds to the anchors' span. Units are canvas units, y pointing up.
/// The local scale scales this rectangle and everything under it around the pivot; the turn
/// turns the pictures drawn in this rectangle about its pivot in the canvas plane (layout and
/// clipping keep the unturned rectangle). A canvas's own rectangle places its panel in the view.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField] Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchoredPosition;
    [SerializeField] Vector2 _sizeDelta = new(100, 100);

    // The size the last layout pass saw, so it can tell when the rectangle's size changed.
    Vector2 _laidOutSize = new(float.NaN, float.NaN);

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The rectangle of the parent object, or null for a root (a canvas sizes its own).</summary>
    public RectTransform? ParentRect => GameObject.Parent?.GetComponent<RectTransform>();

    /// <summary>This rectangle in its own space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle's size; setting it keeps the anchors and changes the size delta.</summary>
    public Vector2 Size
    {
        get => ComputeSize();
        set => SizeDelta = value - (_anchorMax - _anchorMin) * ParentSize();
    }

    /// <summary>Sets both anchors and the pivot at once, keeping the size and position values.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Where the pivot sits in the parent's space (whose origin is the parent's pivot).</summary>
    public Vector2 LocalPosition
    {
        get
        {
            if (RootCanvas() is { } canvas) return canvas.RootSize * _pivot;
            Rect parent = ParentRect?.Rect ?? default;
            Vector2 min = new(parent.X + _anchorMin.X * parent.Width, parent.Y + _anchorMin.Y * parent.Height);
            Vector2 max = new(parent.X + _anchorMax.X * parent.Width, parent.Y + _anchorMax.Y * parent.Height);
            return Vector2.Lerp(min, max, _pivot) + _anchoredPosition;
        }
    }

    /// <summary>A point of this rectangle's space in canvas space (the root canvas's lower-left corner is the origin).</summary>
    /// <remarks>A canvas's own rectangle is canvas space itself; its scale places a world-space panel.</remarks>
    public Vector2 TransformPoint(Vector2 local)
    {
        if (RootCanvas() is { } canvas) return canvas.RootSize * _pivot + local;
        Vector2 inParent = LocalPosition + local * new Vector2(LocalScale.X, LocalScale.Y);
        return ParentRect?.TransformPoint(inParent) ?? inParent;
    }

    /// <summary>The product of the local scales from the canvas down to this rectangle.</summary>
    public Vector2 LossyScale
    {
        get
        {
            if (RootCanvas() != null) return Vector2.One;
            Vector2 scale = new(LocalScale.X, LocalScale.Y);
            return ParentRect is { } parent ? scale * parent.LossyScale : scale;
        }
    }

    /// <summary>The four corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Rect r = Rect;
        corners[0] = ToVector3(TransformPoint(new Vector2(r.X, r.Y)));
        corners[1] = ToVector3(TransformPoint(new Vector2(r.X, r.YMax)));
        corners[2] = ToVector3(TransformPoint(new Vector2(r.XMax, r.YMax)));
        corners[3] = ToVector3(TransformPoint(new Vector2(r.XMax, r.Y)));
    }

    /// <summary>The rectangle in canvas space (scales applied).</summary>
    public Rect WorldRect
    {
        get
        {
            Rect r = Rect;
            Vector2 a = TransformPoint(new Vector2(r.X, r.Y));
            Vector2 b = TransformPoint(new Vector2(r.XMax, r.YMax));
            return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>Tells the object's components when the size changed since the last layout pass.</summary>
    internal void CheckSizeChanged()
    {
        Vector2 size = ComputeSize();
        if (size == _laidOutSize) return;
        bool first = float.IsNaN(_laidOutSize.X);
        _laidOutSize = size;
        if (first) return;
        IReadOnlyList<Component> components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (!component.Enabled || !component.IsAlive) continue;
            try
            {
                component.OnRectTransformDimensionsChange();
            }
            catch (Exception e)
            {
                EngineErrors.Report(e, "OnRectTransformDimensionsChange " + component.GetType().Name + " (" + Name + ")");
            }
        }
    }

    Vector2 ComputeSize()
    {
        if (RootCanvas() is { } canvas) return canvas.RootSize;
        return (_anchorMax - _anchorMin) * ParentSize() + _sizeDelta;
    }

    Vector2 ParentSize() => ParentRect?.ComputeSize() ?? Vector2.Zero;

    // A canvas sizes and places the rectangle of its own object.
    UiCanvas? RootCanvas() => ParentRect == null ? GameObject.GetComponent<UiCanvas>() : null;

    static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    static void Changed() => Application.ContentChanged();

    // Inside a canvas the turn changes the canvas's picture; a canvas's own turn only moves its panel.
    protected override void PoseChanged()
    {
        if (GameObject.Parent?.GetComponent<RectTransform>() != null) Changed();
        else base.PoseChanged();
    }

    /// <summary>The turn about the canvas's normal, in degrees, counter-clockwise as seen in the canvas.</summary>
    public float PlaneAngle
    {
        get
        {
            Vector3 right = Vector3.Transform(Vector3.UnitX, Rotation);
            return MathF.Atan2(right.Y, right.X) * (180 / MathF.PI);
        }
    }

    static Vector3 ToVector3(Vector2 v) => new(v.X, v.Y, 0);
}
