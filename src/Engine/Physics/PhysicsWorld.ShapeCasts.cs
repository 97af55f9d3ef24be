using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

public static partial class PhysicsWorld
{
    private static readonly DynamicTree.SweepCastFilterPost SweepCollectPost = CollectSweepHit;

    private static bool CollectSweepHit(DynamicTree.SweepCastResult r)
    {
        var collider = ((ColliderProxy)r.Entity!).Collider;
        if (r.Lambda <= 0f)
        {
            S.HitBuffer.Add(new RaycastHit(collider, ColliderPose.FromJ(S.QueryOrigin), -ColliderPose.FromJ(S.QueryDirection), 0f));
        }
        else
        {
            var normal = -ColliderPose.FromJ(r.Normal);
            if (normal.LengthSquared() > 0f) normal = Vector3.Normalize(normal);
            S.HitBuffer.Add(new RaycastHit(collider, ColliderPose.FromJ(r.PointB), normal, r.Lambda));
        }
        return false;
    }

    /// <summary>
    /// Sweeps a box along <paramref name="direction"/> and reports every collider it touches
    /// within <paramref name="maxDistance"/>, nearest first (equal distances in collider creation
    /// order). A collider the box overlaps where it starts is reported with distance 0.
    /// </summary>
    /// <param name="center">Centre of the box at the start, world space.</param>
    /// <param name="halfExtents">Half the box's edge lengths; each at least 0.</param>
    /// <param name="direction">Direction of travel; any length but zero (a zero direction reports nothing).</param>
    /// <param name="orientation">Rotation of the box; default (all zero) means unrotated.</param>
    /// <param name="maxDistance">How far the box travels, in world units (cut to <see cref="MaxQueryDistance"/>).</param>
    /// <param name="layerMask">Layers whose colliders can be hit.</param>
    /// <param name="triggers">Whether trigger volumes can be hit.</param>
    /// <exception cref="ArgumentOutOfRangeException">A half extent is negative or not finite.</exception>
    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation = default,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        CollectBoxCast(center, halfExtents, direction, orientation, maxDistance, layerMask, triggers);
        return SortedHitsArray();
    }

    /// <summary>As <see cref="BoxCastAll(Vector3, Vector3, Vector3, Quaternion, float, int, TriggerQueryMode)"/>, into <paramref name="results"/> (cleared first).</summary>
    /// <returns>The number of hits.</returns>
    public static int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, List<RaycastHit> results, Quaternion orientation = default,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        CollectBoxCast(center, halfExtents, direction, orientation, maxDistance, layerMask, triggers);
        SortAndCopy(results);
        return results.Count;
    }

    private static void CollectBoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask, TriggerQueryMode triggers)
    {
        RequireExtents(halfExtents, nameof(halfExtents), nameof(BoxCastAll));
        var shape = ShapeSupport.Box(ColliderPose.ToJ(halfExtents));
        CollectSweep(shape, OrIdentity(orientation), center, direction, maxDistance, layerMask, triggers);
    }

    /// <summary>
    /// Sweeps a capsule along <paramref name="direction"/> and reports every collider it touches,
    /// in the order and with the start-overlap rule of
    /// <see cref="BoxCastAll(Vector3, Vector3, Vector3, Quaternion, float, int, TriggerQueryMode)"/>.
    /// </summary>
    /// <param name="point1">Centre of the sphere at one end of the capsule, world space.</param>
    /// <param name="point2">Centre of the sphere at the other end.</param>
    /// <param name="radius">Radius of the capsule; at least 0.</param>
    /// <param name="direction">Direction of travel; any length but zero.</param>
    /// <param name="maxDistance">How far the capsule travels, in world units.</param>
    /// <param name="layerMask">Layers whose colliders can be hit.</param>
    /// <param name="triggers">Whether trigger volumes can be hit.</param>
    /// <exception cref="ArgumentOutOfRangeException">The radius is negative or not finite.</exception>
    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        RequireRadius(radius, nameof(radius), nameof(CapsuleCastAll));
        var (shape, orientation, center) = CapsuleBetween(point1, point2, radius);
        CollectSweep(shape, orientation, center, direction, maxDistance, layerMask, triggers);
        return SortedHitsArray();
    }

    /// <summary>
    /// Sweeps a sphere along <paramref name="direction"/> and reports every collider it touches,
    /// in the order and with the start-overlap rule of
    /// <see cref="BoxCastAll(Vector3, Vector3, Vector3, Quaternion, float, int, TriggerQueryMode)"/>.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        RequireRadius(radius, nameof(radius), nameof(SphereCastAll));
        CollectSweep(ShapeSupport.Sphere(radius), Quaternion.Identity, origin, direction, maxDistance, layerMask, triggers);
        return SortedHitsArray();
    }

    internal static (ShapeSupport Shape, Quaternion Orientation, Vector3 Center) CapsuleBetween(Vector3 point1, Vector3 point2, float radius)
    {
        var axis = point2 - point1;
        float length = axis.Length();
        var center = (point1 + point2) * 0.5f;
        if (length < 1e-6f) return (ShapeSupport.Capsule(radius, 0f), Quaternion.Identity, center);
        var q = JQuaternion.CreateFromToRotation(JVector.UnitY, ColliderPose.ToJ(axis / length));
        var orientation = Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
        return (ShapeSupport.Capsule(radius, length * 0.5f), orientation, center);
    }

    private static void CollectSweep(in ShapeSupport shape, Quaternion orientation, Vector3 center, Vector3 direction, float maxDistance, int layerMask, TriggerQueryMode triggers)
    {
        S.HitBuffer.Clear();
        if (!PrepareCast(direction, ref maxDistance, out var unit)) return;
        BeginQuery(layerMask, triggers);
        S.QueryOrigin = ColliderPose.ToJ(center);
        S.QueryDirection = unit;
        S.Tree.SweepCast(shape, ColliderPose.ToJ(orientation), S.QueryOrigin, unit, maxDistance, SweepPre, SweepCollectPost, out _, out _, out _, out _, out _);
    }
}
