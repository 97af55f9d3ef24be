using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>
/// A collider shaped as a capsule: a segment swept by a sphere of <see cref="RoundCollider.Radius"/>, with
/// <see cref="Height"/> the whole length, end caps included (below twice the radius it is a
/// sphere), around <see cref="RoundCollider.Center"/>.
/// </summary>
/// <remarks>
/// The units and the axis are the kind's: a <see cref="CapsuleCollider"/> is sized in its
/// object's local space along its chosen axis, its centre in local space; a
/// <see cref="CharacterController"/> in world units and always upright, its centre measured from
/// the transform's world position.
/// </remarks>
public abstract class CapsuleShapedCollider : RoundCollider
{
    [Stored] private float _height = 2f;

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
