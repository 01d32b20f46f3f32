using System.Numerics;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>Where the 3-D view looks from: a position, a turn (forward is +z, up is +y) and a vertical field of view.</summary>
public readonly record struct ViewPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}

/// <summary>
/// The camera of the 3-D view, placed by the <see cref="Transform"/> of its object (added when
/// missing); the first enabled one is <see cref="Main"/>. While it follows the head it turns
/// with <see cref="EngineInput.HeadAngles"/> every frame; a head that keeps still redraws nothing.
/// </summary>
public sealed class ViewCamera : Component
{
    static readonly List<ViewCamera> Cameras = [];

    float _fieldOfView = 29.1f;
    Transform? _transform;

    /// <summary>Turn with the wearer's head (the pointer on the desktop); off, the turn is left to the scene.</summary>
    public bool FollowsHead = true;

    public Transform Transform => _transform ??= GetComponent<Transform>() ?? GameObject.AddComponent<Transform>();

    /// <summary>Vertical, in degrees; the default shows a 1.08-unit-tall panel at 2.079 units exactly.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (_fieldOfView == value) return;
            _fieldOfView = value;
            Application.RequestRedraw();
        }
    }

    public static ViewCamera? Main => Cameras.Count > 0 ? Cameras[0] : null;

    public ViewPose Pose => new(Transform.Position, Transform.Rotation, FieldOfView);

    /// <summary>The turn of a head at these angles in degrees: yaw to the right, pitch up.</summary>
    public static Quaternion HeadRotation(Vector2 angles) =>
        Quaternion.CreateFromYawPitchRoll(angles.X * (MathF.PI / 180), -angles.Y * (MathF.PI / 180), 0);

    protected override void Awake() => _ = Transform;

    protected override void OnEnable() => Cameras.Add(this);

    protected override void OnDisable() => Cameras.Remove(this);

    protected override void Update()
    {
        if (FollowsHead) Transform.Rotation = HeadRotation(EngineInput.HeadAngles);
    }
}
