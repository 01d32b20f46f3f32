using System.Globalization;
using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// Places the caption panel of the 3-D view: recentred in front of the camera when asked
/// (<see cref="AppState.ArRecenter"/>, consumed here), then following the head or fixed
/// (<see cref="AppState.FollowHead"/>), at the depth <see cref="AppState.ArTargetDepth"/> with the
/// same apparent size at every depth. A depth that is not a positive number is refused and the
/// last good one kept.
/// </summary>
public sealed class ArTouchZoom : Component
{
    /// <summary>The depth used until a good one is set.</summary>
    public const float DefaultDepth = 2;

    const float UnitDepth = 2.079f;

    readonly Logger _log = new("ArTouchZoom");
    RectTransform? _thisRect;
    FollowSoft? _follower;
    Vector3 _origin;
    float _depth = DefaultDepth;
    float? _refused;

    protected override void Start()
    {
        _thisRect = GetComponent<RectTransform>();
        _follower = new FollowSoft(_thisRect, ViewCamera.Main?.Transform);
    }

    protected override void Update()
    {
        if (AppState.ArRecenter)
        {
            Recenter();
            AppState.ArRecenter = false;
        }
        else if (AppState.FollowHead)
        {
            Follow();
        }
        else
        {
            UpdateZoom();
        }
    }

    public void Recenter()
    {
        if (ViewCamera.Main is not { } camera || _thisRect == null) return;
        _origin = camera.Transform.Position;
        _thisRect.Position = _origin;
        _thisRect.Rotation = camera.Transform.Rotation;
        UpdateZoom();
    }

    public void Follow()
    {
        _follower?.Update();
        UpdateZoom();
    }

    public void UpdateZoom()
    {
        if (_thisRect == null) return;
        float d = Depth();
        _thisRect.Position = _origin + _thisRect.Forward * d;
        float scale = d / UnitDepth;
        _thisRect.LocalScale = new(scale, scale, scale);
    }

    float Depth()
    {
        float d = AppState.ArTargetDepth;
        if (float.IsFinite(d) && d > 0) return _depth = d;
        // Said once per refused value, not on every frame.
        if (_refused is not { } said || !d.Equals(said))
        {
            _refused = d;
            _log.W?.Log("skip ArTargetDepth (" + d.ToString(CultureInfo.InvariantCulture) + "): not a positive depth, keeps "
                + _depth.ToString(CultureInfo.InvariantCulture));
        }
        return _depth;
    }
}
