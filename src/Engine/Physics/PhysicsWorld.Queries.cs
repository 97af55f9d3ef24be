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

    private static readonly DynamicTree.SweepCastFilterPre SweepPre = static p => Accepts((ColliderProxy)p);
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.InstanceId.CompareTo(b.Collider.InstanceId);
    };

    private static bool Accepts(ColliderProxy proxy)
    {
        var collider = proxy.Collider;
        if ((S.QueryMask & (1 << collider.SceneObject.Layer)) == 0) return false;
        if (collider.IsTrigger && !S.QueryHitsTriggers) return false;
        return S.QueryIgnoredSubtree == null || !collider.Transform.IsChildOf(S.QueryIgnoredSubtree);
    }

    private static void BeginQuery(int layerMask, TriggerQueryMode triggers, Transform? ignoredSubtree = null)
    {
        SyncMoved();
        S.QueryMask = layerMask;
        S.QueryHitsTriggers = triggers switch
        {
            TriggerQueryMode.Ignore => false,
            TriggerQueryMode.Hit => true,
            _ => QueriesHitTriggers,
        };
        S.QueryIgnoredSubtree = ignoredSubtree;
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

    private static void SortAndCopy(List<RaycastHit> results)
    {
        S.HitBuffer.Sort(ByDistance);
        results.Clear();
        results.AddRange(S.HitBuffer);
        S.HitBuffer.Clear();
    }

    private static RaycastHit[] SortedHitsArray()
    {
        S.HitBuffer.Sort(ByDistance);
        var array = S.HitBuffer.ToArray();
        S.HitBuffer.Clear();
        return array;
    }
}
