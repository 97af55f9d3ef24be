using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>The local axis a capsule's length runs along.</summary>
public enum CapsuleAxis
{
    /// <summary>Along the local x axis.</summary>
    X = 0,
    /// <summary>Along the local y axis (upright; the default).</summary>
    Y = 1,
    /// <summary>Along the local z axis.</summary>
    Z = 2,
}

/// <summary>
/// A capsule: a segment along <see cref="Axis"/> swept by a sphere of <see cref="Radius"/>.
/// <see cref="Height"/> is the whole length, end caps included; a height below twice the radius
/// makes a sphere.
/// </summary>
/// <remarks>
/// The height scales with the world scale along the axis, the radius with the larger scale of
/// the two other axes.
/// </remarks>
public sealed class CapsuleCollider : Collider
{
    [Stored] private Vector3 _center;
    [Stored] private float _radius = 0.5f;
    [Stored] private float _height = 2f;
    [Stored] private CapsuleAxis _axis = CapsuleAxis.Y;

    /// <summary>The capsule's centre in the object's local space; (0, 0, 0) by default.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius in local units; at least 0.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            RequireNonNegative(value, nameof(Radius), this);
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Length from end to end in local units, caps included; at least 0.</summary>
    public float Height
    {
        get => _height;
        set
        {
            RequireNonNegative(value, nameof(Height), this);
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis the capsule's length runs along.</summary>
    public CapsuleAxis Axis
    {
        get => _axis;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"capsule axis of '{SceneObject.Name}' must be X, Y or Z");
            _axis = value;
            ShapeChanged();
        }
    }

    internal override ColliderPose GetPose()
    {
        var s = Vector3.Abs(WorldScale);
        (float along, float across, Quaternion toAxis) = _axis switch
        {
            CapsuleAxis.X => (s.X, MathF.Max(s.Y, s.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)),
            CapsuleAxis.Z => (s.Z, MathF.Max(s.X, s.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
            _ => (s.Y, MathF.Max(s.X, s.Z), Quaternion.Identity),
        };
        float radius = _radius * across;
        float halfLength = MathF.Max(0f, _height * along * 0.5f - radius);
        return new ColliderPose(ShapeSupport.Capsule(radius, halfLength), Transform.Rotation * toAxis, Transform.TransformPoint(_center));
    }
}
