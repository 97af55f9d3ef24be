using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>A collider with a centre and a radius: a sphere, or a capsule (<see cref="CapsuleShapedCollider"/>).</summary>
public abstract class RoundCollider : Collider
{
    [Stored] private Vector3 _center;
    [Stored] private float _radius = 0.5f;

    /// <summary>The shape's centre, (0, 0, 0) by default; the kind of collider says from where it is measured.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius of the shape; at least 0, 0.5 by default.</summary>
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
}
