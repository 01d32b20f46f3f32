using System.Numerics;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>Where the 3-D view looks from: a position, a turn (forward is +z, up is +y) and a vertical field of view.</summary>
public readonly record struct ViewPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}

/// <summary>The camera of the 3-D view; the first enabled one is <see cref="Main"/>.</summary>
public sealed class ViewCamera : Component
{
    static readonly List<ViewCamera> Cameras = [];

    Vector3 _position;
    Quaternion _rotation = Quaternion.Identity;
    float _fieldOfView = 29.1f;

    public Vector3 Position
    {
        get => _position;
        set => Set(ref _position, value);
    }

    public Quaternion Rotation
    {
        get => _rotation;
        set => Set(ref _rotation, value);
    }

    /// <summary>Vertical, in degrees; the default shows a 1.08-unit-tall panel at 2.079 units exactly.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => Set(ref _fieldOfView, value);
    }

    public static ViewCamera? Main => Cameras.Count > 0 ? Cameras[0] : null;

    public ViewPose Pose => new(Position, Rotation, FieldOfView);

    protected override void OnEnable() => Cameras.Add(this);

    protected override void OnDisable() => Cameras.Remove(this);

    static void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Application.RequestRedraw();
    }
}
