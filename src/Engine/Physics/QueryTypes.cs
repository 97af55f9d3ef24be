using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum TriggerQueryMode
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    /// <summary>Trigger volumes are not reported.</summary>
    Ignore = 1,
    /// <summary>Trigger volumes are reported like other colliders.</summary>
    Hit = 2,
}

/// <summary>Where a character controller's last move touched something.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>The move touched nothing.</summary>
    None = 0,
    /// <summary>A wall or a slope steeper than the slope limit stopped part of the move.</summary>
    Sides = 1,
    /// <summary>A ceiling stopped an upward move.</summary>
    Above = 2,
    /// <summary>The controller stands on something.</summary>
    Below = 4,
}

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
