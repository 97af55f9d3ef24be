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
/// A capsule collider lying along <see cref="Axis"/>, sized in the object's local space.
/// </summary>
/// <remarks>
/// The height scales with the world scale along the axis, the radius with the larger scale of
/// the two other axes.
/// </remarks>
public sealed class CapsuleCollider : CapsuleShapedCollider
{
    [Stored] private CapsuleAxis _axis = CapsuleAxis.Y;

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
        float radius = Radius * across;
        float halfLength = MathF.Max(0f, Height * along * 0.5f - radius);
        return new ColliderPose(ShapeSupport.Capsule(radius, halfLength), Transform.Rotation * toAxis, Transform.TransformPoint(Center));
    }
}
