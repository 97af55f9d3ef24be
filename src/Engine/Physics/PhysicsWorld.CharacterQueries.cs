using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

public static partial class PhysicsWorld
{
    /// <summary>
    /// The closest blocking hit of an upright shape swept from <paramref name="center"/>:
    /// colliders that are not triggers, on any layer, outside <paramref name="ignoredSubtree"/>.
    /// A collider the shape already touches blocks only a sweep that goes into it. Used by
    /// character controllers.
    /// </summary>
    /// <param name="shape">The shape's support function.</param>
    /// <param name="center">The shape's world centre at the start of the sweep.</param>
    /// <param name="unitDirection">Direction of the sweep, unit length.</param>
    /// <param name="distance">Length of the sweep in world units.</param>
    /// <param name="ignoredSubtree">Colliders at or below this transform (the controller's own) are not hit.</param>
    /// <param name="contact">World point of contact on the collider hit.</param>
    /// <param name="normal">Unit normal pointing from the collider toward the shape.</param>
    /// <param name="hitDistance">Distance to the contact along the direction; 0 for a touching collider.</param>
    internal static bool SweepClosest(in ShapeSupport shape, Vector3 center, Vector3 unitDirection, float distance, Transform ignoredSubtree,
        out Vector3 contact, out Vector3 normal, out float hitDistance)
    {
        var s = S;
        BeginQuery(s, Layers.AllLayers, TriggerQueryMode.Ignore, ignoredSubtree);
        s.SweepShape = shape;
        s.QueryOrigin = ColliderPose.ToJ(center);
        s.QueryDirection = ColliderPose.ToJ(unitDirection);
        bool hit = s.Tree.SweepCast(shape, JQuaternion.Identity, s.QueryOrigin, s.QueryDirection, distance, SweepPre, SweepBlockingPost,
            out var proxy, out _, out var pointB, out var n, out hitDistance);
        contact = ColliderPose.FromJ(pointB);
        normal = Vector3.Zero;
        if (!hit) return false;
        if (hitDistance > 0f) normal = -ColliderPose.FromJ(n);
        else if (TouchNormal((ColliderProxy)proxy!, out var away)) normal = away;
        normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : -unitDirection;
        if (hitDistance <= 0f) contact = center;
        return true;
    }

    private static readonly DynamicTree.SweepCastFilterPost SweepBlockingPost = static r =>
    {
        if (r.Lambda > 0f) return true;
        if (!TouchNormal((ColliderProxy)r.Entity!, out var away)) return true;
        return Vector3.Dot(away, ColliderPose.FromJ(S.QueryDirection)) < -1e-3f;
    };

    /// <summary>The direction that takes the swept shape at its start away from a collider it touches or overlaps.</summary>
    private static bool TouchNormal(ColliderProxy proxy, out Vector3 away)
    {
        if (NarrowPhase.MprEpa(proxy.Shape, S.SweepShape, proxy.Orientation, JQuaternion.Identity, proxy.Position, S.QueryOrigin,
                out _, out _, out var n, out _, EpaThreshold))
        {
            away = ColliderPose.FromJ(n);
        }
        else
        {
            // Apart by less than the sweep's tolerance: the separating direction points from the collider to the shape.
            NarrowPhase.Distance(S.SweepShape, proxy.Shape, JQuaternion.Identity, proxy.Orientation, S.QueryOrigin, proxy.Position,
                out _, out _, out var toward, out _);
            away = -ColliderPose.FromJ(toward);
        }
        return away.LengthSquared() > 0.5f;
    }

    /// <summary>Penetration depth beyond which the contact search refines its first estimate.</summary>
    private const float EpaThreshold = 0.01f;

    /// <summary>
    /// Pushes an upright shape at <paramref name="center"/> out of the blocking colliders it
    /// overlaps (not triggers, outside <paramref name="ignoredSubtree"/>), leaving <paramref name="gap"/> of space.
    /// </summary>
    /// <returns>Whether the shape was moved.</returns>
    internal static bool Depenetrate(in ShapeSupport shape, ref Vector3 center, Transform ignoredSubtree, float gap)
    {
        var s = S;
        BeginQuery(s, Layers.AllLayers, TriggerQueryMode.Ignore, ignoredSubtree);
        bool moved = false;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            var b = new ColliderPose(shape, Quaternion.Identity, center).GetBounds();
            var box = new JBoundingBox(ColliderPose.ToJ(b.Min), ColliderPose.ToJ(b.Max));
            s.CandidateBuffer.Clear();
            s.Tree.Query(s.CandidateBuffer, box);
            bool pushed = false;
            foreach (var candidate in s.CandidateBuffer)
            {
                var proxy = (ColliderProxy)candidate;
                if (JBoundingBox.Disjoint(proxy.WorldBoundingBox, box) || !Accepts(s, proxy)) continue;
                var jCenter = ColliderPose.ToJ(center);
                if (!NarrowPhase.MprEpa(proxy.Shape, shape, proxy.Orientation, JQuaternion.Identity, proxy.Position, jCenter,
                        out _, out _, out var normal, out float penetration, EpaThreshold)) continue;
                if (!(penetration > 0f)) continue;
                center += ColliderPose.FromJ(normal) * (penetration + gap);
                pushed = moved = true;
            }
            s.CandidateBuffer.Clear();
            if (!pushed) break;
        }
        return moved;
    }
}
