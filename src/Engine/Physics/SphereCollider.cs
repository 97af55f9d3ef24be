using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/> (local space); its radius scales with the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    [Stored] private Vector3 _center;
    [Stored] private float _radius = 0.5f;

    /// <summary>The sphere's centre in the object's local space; (0, 0, 0) by default.</summary>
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

    internal override ColliderPose GetPose()
    {
        var s = Vector3.Abs(WorldScale);
        float radius = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return new ColliderPose(ShapeSupport.Sphere(radius), Transform.Rotation, Transform.TransformPoint(_center));
    }
}
