using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>
/// A sphere around <see cref="RoundCollider.Center"/>, in the object's local space; its
/// <see cref="RoundCollider.Radius"/>, in local units, scales with the largest axis of the world scale.
/// </summary>
public sealed class SphereCollider : RoundCollider
{
    internal override ColliderPose GetPose()
    {
        var s = Vector3.Abs(WorldScale);
        float radius = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return new ColliderPose(ShapeSupport.Sphere(radius), Transform.Rotation, Transform.TransformPoint(Center));
    }
}
