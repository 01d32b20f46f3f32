using System.Numerics;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// Turns one object toward another a frame at a time. Softly, it rests while the gap is within
/// the outer ring (10 degrees), then glides 5 % of the gap per frame until it is within the inner
/// ring (1 degree); hard, it snaps beyond the outer ring and halves the gap within it.
/// </summary>
public sealed class FollowSoft(Transform? hunter, Transform? target)
{
    readonly Transform? _hunter = hunter;
    readonly Transform? _target = target;
    readonly double _outerRing = 10;
    readonly double _innerRing = 1;
    bool _attack;

    /// <summary>Angle between two turns in degrees: 0 when they are all but the same.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(a, b));
        return dot > 0.999999f ? 0 : 2 * MathF.Acos(MathF.Min(dot, 1)) * 57.29578f;
    }

    public void Update()
    {
        if (_hunter == null || _target == null) return;
        if (!AppState.FollowSoft)
        {
            HardFollow();
            return;
        }
        float a = Angle(_hunter.Rotation, _target.Rotation);
        if (_attack)
        {
            if (a < _innerRing) _attack = false;
            else _hunter.Rotation = Quaternion.Slerp(_hunter.Rotation, _target.Rotation, 0.05f);
        }
        else if (a > _outerRing)
        {
            _attack = true;
        }
    }

    public void HardFollow()
    {
        if (_hunter == null || _target == null) return;
        float a = Angle(_hunter.Rotation, _target.Rotation);
        _hunter.Rotation = a > _outerRing ? _target.Rotation : Quaternion.Slerp(_hunter.Rotation, _target.Rotation, 0.5f);
    }
}
