using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>One hit of a ray or shape cast.</summary>
public readonly struct RaycastHit
{
    /// <summary>A hit of <paramref name="collider"/> at world <paramref name="point"/> with surface <paramref name="normal"/>, <paramref name="distance"/> world units along the query.</summary>
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit; null only in the default value a query leaves when nothing is hit.</summary>
    public Collider Collider { get; }

    /// <summary>World point of contact; for a shape cast that starts overlapping the collider, the cast's start centre.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the contact, pointing back toward the caster; for a starting overlap, the reverse of the cast direction.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance travelled along the cast direction to the contact, in world units; 0 for a starting overlap.</summary>
    public float Distance { get; }

    /// <summary>The transform of the collider hit.</summary>
    public Transform Transform => Collider.Transform;

    /// <inheritdoc />
    public override string ToString() => $"{Collider} at {Distance}";
}
