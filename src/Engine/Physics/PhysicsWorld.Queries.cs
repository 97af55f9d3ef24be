using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

public static partial class PhysicsWorld
{
    /// <summary>Longest distance a query reaches; longer and infinite distances are cut to it.</summary>
    public const float MaxQueryDistance = 1_000_000f;

    // State of the query in progress, read by the tree's filter callbacks. Queries run on the
    // main thread and call no user code, so one set of fields serves every query without
    // allocating closures.

    private static readonly DynamicTree.SweepCastFilterPre SweepPre = static p => Accepts(S, (ColliderProxy)p);
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.InstanceId.CompareTo(b.Collider.InstanceId);
    };

    private static bool Accepts(State s, ColliderProxy proxy)
    {
        var collider = proxy.Collider;
        if ((s.QueryMask & (1 << collider.SceneObject.Layer)) == 0) return false;
        if (collider.IsTrigger && !s.QueryHitsTriggers) return false;
        return s.QueryIgnoredSubtree == null || !collider.Transform.IsChildOf(s.QueryIgnoredSubtree);
    }

    /// <summary>Syncs moved colliders and sets the filter of the query about to run in <paramref name="s"/>.</summary>
    /// <remarks>Finding the current world is not free, so a query looks it up once and passes it on.</remarks>
    private static void BeginQuery(State s, int layerMask, TriggerQueryMode triggers, Transform? ignoredSubtree = null)
    {
        SyncMoved(s);
        s.QueryMask = layerMask;
        s.QueryHitsTriggers = triggers switch
        {
            TriggerQueryMode.Ignore => false,
            TriggerQueryMode.Hit => true,
            _ => s.QueriesHitTriggers,
        };
        s.QueryIgnoredSubtree = ignoredSubtree;
    }

    /// <summary>The unit direction and usable distance of a cast; false when it can reach nothing.</summary>
    private static bool PrepareCast(Vector3 direction, ref float maxDistance, out JVector unit)
    {
        unit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance >= 0f)) return false;
        maxDistance = MathF.Min(maxDistance, MaxQueryDistance);
        unit = ColliderPose.ToJ(direction / length);
        return true;
    }

    private static void RequireExtents(Vector3 halfExtents, string name, string query)
    {
        if (!(halfExtents.X >= 0f && halfExtents.Y >= 0f && halfExtents.Z >= 0f) || !float.IsFinite(halfExtents.X + halfExtents.Y + halfExtents.Z))
            throw new ArgumentOutOfRangeException(name, halfExtents, $"{query}: half extents must be finite and at least 0");
    }

    private static void RequireRadius(float radius, string name, string query)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(name, radius, $"{query}: radius must be finite and at least 0");
    }

    /// <summary>An all-zero quaternion (the default) means unrotated.</summary>
    private static Quaternion OrIdentity(Quaternion q) => q == default ? Quaternion.Identity : Quaternion.Normalize(q);

    /// <summary>Moves the collected <paramref name="hits"/>, nearest first, into <paramref name="results"/>.</summary>
    private static void SortAndCopy(List<RaycastHit> hits, List<RaycastHit> results)
    {
        hits.Sort(ByDistance);
        results.Clear();
        results.AddRange(hits);
        hits.Clear();
    }

    /// <summary>The collected <paramref name="hits"/>, nearest first, as a new array; the buffer is emptied.</summary>
    private static RaycastHit[] SortedHitsArray(List<RaycastHit> hits)
    {
        hits.Sort(ByDistance);
        var array = hits.ToArray();
        hits.Clear();
        return array;
    }
}
