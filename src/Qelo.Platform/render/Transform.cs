using System.Numerics;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>
/// Where an object stands in the 3-D view: a position, a turn (forward is +z, up is +y, right is
/// +x) and a scale. Only root objects are placed in the view, so the values are the world's; a
/// <see cref="RectTransform"/> inside a canvas uses its turn for what it draws in the canvas plane.
/// </summary>
public class Transform : Component
{
    [SerializeField] Vector3 _position;
    [SerializeField] Quaternion _rotation = Quaternion.Identity;
    [SerializeField] Vector3 _localScale = Vector3.One;

    public Vector3 Position
    {
        get => _position;
        set
        {
            if (_position == value) return;
            _position = value;
            PoseChanged();
        }
    }

    public Quaternion Rotation
    {
        get => _rotation;
        set
        {
            if (_rotation == value) return;
            _rotation = value;
            PoseChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            Application.ContentChanged();
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, _rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, _rotation);

    /// <summary>Moving or turning an object in the view redraws the window; what it shows stays as it is.</summary>
    protected virtual void PoseChanged() => Application.RequestRedraw();
}
