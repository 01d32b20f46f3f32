using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>Holds a panel of the 3-D view rigidly in front of the main camera: at the default zoom 2.079 units ahead, at scale 1.</summary>
public sealed class ArFollowHard : Component
{
    public double zoom = 2079;

    RectTransform? _thisRect;

    protected override void Awake() => _thisRect = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (ViewCamera.Main is not { } camera || _thisRect == null) return;
        Transform eye = camera.Transform;
        _thisRect.Rotation = eye.Rotation;
        _thisRect.Position = eye.Position + eye.Forward * (float)(zoom / 1000);
        float scale = (float)(zoom / 2079);
        _thisRect.LocalScale = new(scale, scale, scale);
    }
}
