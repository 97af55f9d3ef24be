using System.Numerics;
using Jitter2.LinearMath;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

public static partial class PhysicsWorld
{

    /// <summary>
    /// Every collider that overlaps a box, in collider creation order. Empty when none does.
    /// </summary>
    /// <param name="center">Centre of the box, world space.</param>
    /// <param name="halfExtents">Half the box's edge lengths; each at least 0.</param>
    /// <param name="orientation">Rotation of the box; default (all zero) means unrotated.</param>
    /// <param name="layerMask">Layers whose colliders are reported.</param>
    /// <param name="triggers">Whether trigger volumes are reported.</param>
    /// <exception cref="ArgumentOutOfRangeException">A half extent is negative or not finite.</exception>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        RequireExtents(halfExtents, nameof(halfExtents), nameof(OverlapBox));
        CollectOverlaps(ShapeSupport.Box(ColliderPose.ToJ(halfExtents)), OrIdentity(orientation), center, layerMask, triggers, S.ColliderBuffer, stopAtFirst: false);
        return TakeColliders();
    }

    /// <summary>As <see cref="OverlapBox(Vector3, Vector3, Quaternion, int, TriggerQueryMode)"/>, into <paramref name="results"/> (cleared first).</summary>
    /// <returns>The number of colliders.</returns>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, List<Collider> results, Quaternion orientation = default,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        RequireExtents(halfExtents, nameof(halfExtents), nameof(OverlapBox));
        CollectOverlaps(ShapeSupport.Box(ColliderPose.ToJ(halfExtents)), OrIdentity(orientation), center, layerMask, triggers, results, stopAtFirst: false);
        return results.Count;
    }

    /// <summary>Every collider that overlaps a sphere, in collider creation order; parameters as for <see cref="OverlapBox(Vector3, Vector3, Quaternion, int, TriggerQueryMode)"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The radius is negative or not finite.</exception>
    public static Collider[] OverlapSphere(Vector3 position, float radius,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        RequireRadius(radius, nameof(radius), nameof(OverlapSphere));
        CollectOverlaps(ShapeSupport.Sphere(radius), Quaternion.Identity, position, layerMask, triggers, S.ColliderBuffer, stopAtFirst: false);
        return TakeColliders();
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int, TriggerQueryMode)"/>, into <paramref name="results"/> (cleared first).</summary>
    /// <returns>The number of colliders.</returns>
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        RequireRadius(radius, nameof(radius), nameof(OverlapSphere));
        CollectOverlaps(ShapeSupport.Sphere(radius), Quaternion.Identity, position, layerMask, triggers, results, stopAtFirst: false);
        return results.Count;
    }

    /// <summary>Whether any collider overlaps the box; parameters as for <see cref="OverlapBox(Vector3, Vector3, Quaternion, int, TriggerQueryMode)"/>.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        RequireExtents(halfExtents, nameof(halfExtents), nameof(CheckBox));
        CollectOverlaps(ShapeSupport.Box(ColliderPose.ToJ(halfExtents)), OrIdentity(orientation), center, layerMask, triggers, S.ColliderBuffer, stopAtFirst: true);
        bool any = S.ColliderBuffer.Count > 0;
        S.ColliderBuffer.Clear();
        return any;
    }

    /// <summary>Whether any collider overlaps the sphere; parameters as for <see cref="OverlapSphere(Vector3, float, int, TriggerQueryMode)"/>.</summary>
    public static bool CheckSphere(Vector3 position, float radius,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        RequireRadius(radius, nameof(radius), nameof(CheckSphere));
        CollectOverlaps(ShapeSupport.Sphere(radius), Quaternion.Identity, position, layerMask, triggers, S.ColliderBuffer, stopAtFirst: true);
        bool any = S.ColliderBuffer.Count > 0;
        S.ColliderBuffer.Clear();
        return any;
    }

    private static Collider[] TakeColliders()
    {
        var array = S.ColliderBuffer.ToArray();
        S.ColliderBuffer.Clear();
        return array;
    }

    private static readonly Comparison<Collider> ByCreation = static (a, b) => a.InstanceId.CompareTo(b.InstanceId);

    private static void CollectOverlaps(in ShapeSupport shape, Quaternion orientation, Vector3 center, int layerMask, TriggerQueryMode triggers,
        List<Collider> results, bool stopAtFirst)
    {
        results.Clear();
        var s = S;
        BeginQuery(s, layerMask, triggers);
        var pose = new ColliderPose(shape, orientation, center);
        var b = pose.GetBounds();
        var box = new JBoundingBox(ColliderPose.ToJ(b.Min), ColliderPose.ToJ(b.Max));
        s.CandidateBuffer.Clear();
        s.Tree.Query(s.CandidateBuffer, box);
        var jOrientation = pose.JOrientation;
        var jCenter = pose.JPosition;
        foreach (var candidate in s.CandidateBuffer)
        {
            var proxy = (ColliderProxy)candidate;
            if (JBoundingBox.Disjoint(proxy.WorldBoundingBox, box) || !Accepts(s, proxy)) continue;
            if (!proxy.Overlaps(shape, jOrientation, jCenter)) continue;
            results.Add(proxy.Collider);
            if (stopAtFirst) break;
        }
        s.CandidateBuffer.Clear();
        results.Sort(ByCreation);
    }
}
