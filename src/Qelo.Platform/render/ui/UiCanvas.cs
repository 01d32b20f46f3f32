using System.Numerics;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

public enum RenderMode
{
    /// <summary>Fills the window; the reference height sets how many canvas units tall it is.</summary>
    ScreenSpace,
    /// <summary>A panel of the reference size drawn into a texture and placed in the 3-D view.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree: it sizes its own object's rectangle, lays the tree out (layout groups,
/// size-change calls) and draws it in sibling order: parents before children, canvas groups
/// multiplying transparency, masks clipping their children. A screen-space root canvas hands a
/// tap on the window to the top-most control under it.
/// </summary>
public sealed class UiCanvas : Component
{
    const int LayoutPasses = 2;

    public RenderMode RenderMode = RenderMode.ScreenSpace;
    /// <summary>Screen space: the canvas height in units (0 keeps one unit per pixel). World space: the panel's size in units.</summary>
    public Vector2 ReferenceSize = new(1920, 1080);
    /// <summary>World space: texture pixels per canvas unit.</summary>
    public float TexturePixelsPerUnit = 2 / 3f;
    /// <summary>World space: the size of one canvas unit in the 3-D view.</summary>
    public float WorldUnitsPerCanvasUnit = 0.001f;
    /// <summary>World space: what the panel's texture is cleared to (black is transparent on the glasses).</summary>
    public Color PanelBackground = Color.Black;

    readonly RenderTarget _target = new();
    long _drawnVersion = -1;

    /// <summary>The size of the canvas in canvas units.</summary>
    public Vector2 RootSize
    {
        get
        {
            if (RenderMode == RenderMode.WorldSpace) return ReferenceSize;
            float ppu = ScreenPixelsPerUnit();
            return new Vector2(Screen.Width / ppu, Screen.Height / ppu);
        }
    }

    /// <summary>The panel's four corners in the 3-D view: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetPanelCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        // The canvas's own rectangle places the panel: its centre, its turn and its scale.
        Transform pose = GetComponent<RectTransform>() ?? throw new InvalidOperationException("A canvas needs a RectTransform on its object (" + Name + ").");
        Vector3 scale = pose.LocalScale;
        Vector2 half = ReferenceSize / 2 * WorldUnitsPerCanvasUnit;
        ReadOnlySpan<Vector2> unit = [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)];
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3(unit[i].X * half.X * scale.X, unit[i].Y * half.Y * scale.Y, 0);
            corners[i] = pose.Position + Vector3.Transform(local, pose.Rotation);
        }
    }

    protected override void OnDraw(Canvas canvas)
    {
        if (GameObject.Parent?.GetComponent<RectTransform>() != null) return;   // only a root canvas draws
        for (int i = 0; i < LayoutPasses; i++) Layout(GameObject);
        if (RenderMode == RenderMode.ScreenSpace)
        {
            DrawTree(GameObject, new UiDrawContext(canvas, ScreenPixelsPerUnit(), canvas.Height, 1));
            return;
        }
        _target.Resize((int)MathF.Round(ReferenceSize.X * TexturePixelsPerUnit), (int)MathF.Round(ReferenceSize.Y * TexturePixelsPerUnit));
        // The panel's texture is made again only when something on it changed; a frame drawn
        // for the rest of the window shows the texture as it is.
        long version = EngineHost.Running.World.ContentVersion;
        if (_target.Native == null || version != _drawnVersion)
        {
            _drawnVersion = version;
            canvas.BeginTarget(_target, PanelBackground);
            DrawTree(GameObject, new UiDrawContext(canvas, TexturePixelsPerUnit, _target.Height, 1));
            canvas.EndTarget();
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        GetPanelCorners(corners);
        if (ViewCamera.Main is { } camera) canvas.DrawTargetInView(_target, camera.Pose, corners);
    }

    protected override void OnDestroy() => _target.Release();

    protected override void OnEnable() => EngineInput.ScreenTap += OnScreenTap;

    protected override void OnDisable() => EngineInput.ScreenTap -= OnScreenTap;

    void OnScreenTap(Vector2 pixel)
    {
        if (RenderMode != RenderMode.ScreenSpace || GameObject.Parent?.GetComponent<RectTransform>() != null) return;
        float ppu = ScreenPixelsPerUnit();
        var point = new Vector2(pixel.X / ppu, (Screen.Height - pixel.Y) / ppu);
        Selectable? hit = null;
        HitTree(GameObject, point, ref hit);
        hit?.Press();
    }

    // In drawing order, so the last control found is the one drawn on top; what cannot be seen
    // (inactive, faded out, clipped by a mask) cannot be tapped.
    static void HitTree(GameObject node, Vector2 point, ref Selectable? hit)
    {
        if (!node.ActiveSelf) return;
        if (node.GetComponent<CanvasGroup>() is { Enabled: true, Alpha: <= 0 }) return;
        bool inside = node.GetComponent<RectTransform>() is { } rect && rect.WorldRect.Contains(point);
        if (!inside && node.GetComponent<Mask>() is { Enabled: true }) return;
        if (inside && node.GetComponent<Selectable>() is { Enabled: true } control) hit = control;
        IReadOnlyList<GameObject> children = node.Children;
        for (int i = 0; i < children.Count; i++) HitTree(children[i], point, ref hit);
    }

    float ScreenPixelsPerUnit() => ReferenceSize.Y > 0 && Screen.Height > 0 ? Screen.Height / ReferenceSize.Y : 1;

    static void Layout(GameObject node)
    {
        if (!node.ActiveSelf) return;
        node.GetComponent<RectTransform>()?.CheckSizeChanged();
        if (node.GetComponent<VerticalLayoutGroup>() is { Enabled: true } group) group.Arrange();
        // Index loops: a drawn frame makes no garbage.
        IReadOnlyList<GameObject> children = node.Children;
        for (int i = 0; i < children.Count; i++) Layout(children[i]);
    }

    static void DrawTree(GameObject node, UiDrawContext context)
    {
        if (!node.ActiveSelf) return;
        if (node.GetComponent<CanvasGroup>() is { Enabled: true } group)
        {
            context = context with { Alpha = context.Alpha * group.Alpha };
            if (context.Alpha <= 0) return;
        }
        Mask? mask = node.GetComponent<Mask>() is { Enabled: true } m ? m : null;
        IReadOnlyList<Component> components = node.Components;
        if (mask == null || mask.ShowMaskGraphic)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic { Enabled: true, IsAlive: true } graphic) graphic.Draw(context);
        bool clipped = mask != null && node.GetComponent<RectTransform>() is { } rect && Clip(context, rect);
        IReadOnlyList<GameObject> children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], context);
        if (clipped) context.Target.PopClip();
    }

    static bool Clip(UiDrawContext context, RectTransform rect)
    {
        context.Target.PushClip(context.ToPixels(rect.WorldRect));
        return true;
    }
}
