using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>
/// A collider shaped as a capsule: a segment swept by a sphere of <see cref="Radius"/>, with
/// <see cref="Height"/> the whole length, end caps included (below twice the radius it is a
/// sphere), around <see cref="Center"/>.
/// </summary>
/// <remarks>
/// The units and the axis are the kind's: a <see cref="CapsuleCollider"/> is sized in its
/// object's local space along its chosen axis, a <see cref="CharacterController"/> in world units
/// and always upright.
/// </remarks>
public abstract class CapsuleShapedCollider : Collider
{
    [Stored] private Vector3 _center;
    [Stored] private float _radius = 0.5f;
    [Stored] private float _height = 2f;

    /// <summary>The capsule's centre: in the object's local space for a <see cref="CapsuleCollider"/>, from the transform's world position for a <see cref="CharacterController"/>; (0, 0, 0) by default.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius of the capsule; at least 0.</summary>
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

    /// <summary>Length of the capsule from end to end, caps included; at least 0.</summary>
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
}
