using System.Numerics;
using Jitter2.Collision;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

public static partial class PhysicsWorld
{
    private static readonly DynamicTree.RayCastFilterPre RayPre = static p => Accepts(S, (ColliderProxy)p);
    private static readonly DynamicTree.RayCastFilterPost RayClosestPost = static r => !StartsInside(r);
    private static readonly DynamicTree.RayCastFilterPost RayCollectPost = CollectRayHit;

    /// <summary>A ray that starts inside a collider does not hit that collider.</summary>
    private static bool StartsInside(in DynamicTree.RayCastResult r) => r.Lambda <= 0f && r.Normal.X == 0f && r.Normal.Y == 0f && r.Normal.Z == 0f;

    private static bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        if (!StartsInside(r))
        {
            var point = ColliderPose.FromJ(S.QueryOrigin + S.QueryDirection * r.Lambda);
            S.HitBuffer.Add(new RaycastHit(((ColliderProxy)r.Entity!).Collider, point, ColliderPose.FromJ(r.Normal), r.Lambda));
        }
        // Refusing every hit keeps the tree searching, so it visits all of them.
        return false;
    }

    /// <summary>
    /// Casts a ray and reports the closest collider it hits within <paramref name="maxDistance"/>.
    /// </summary>
    /// <param name="origin">Start of the ray, world space.</param>
    /// <param name="direction">Direction of the ray; any length but zero (a zero direction hits nothing).</param>
    /// <param name="hit">The closest hit; default when nothing is hit.</param>
    /// <param name="maxDistance">Length of the ray in world units (cut to <see cref="MaxQueryDistance"/>); a negative length hits nothing.</param>
    /// <param name="layerMask">Layers whose colliders can be hit.</param>
    /// <param name="triggers">Whether trigger volumes can be hit.</param>
    /// <returns>Whether something was hit. A collider that contains <paramref name="origin"/> is not hit.</returns>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        hit = default;
        if (!PrepareCast(direction, ref maxDistance, out var unit)) return false;
        var s = S;
        BeginQuery(s, layerMask, triggers);
        var o = ColliderPose.ToJ(origin);
        if (!s.Tree.RayCast(o, unit, maxDistance, RayPre, RayClosestPost, out var proxy, out var normal, out float lambda)) return false;
        hit = new RaycastHit(((ColliderProxy)proxy!).Collider, ColliderPose.FromJ(o + unit * lambda), ColliderPose.FromJ(normal), lambda);
        return true;
    }

    /// <summary>Whether a ray hits anything; see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, TriggerQueryMode)"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Casts <paramref name="ray"/>; see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, TriggerQueryMode)"/>.</summary>
    public static bool Raycast(Mathematics.Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider a ray hits within <paramref name="maxDistance"/>, nearest first (equal
    /// distances in collider creation order). Parameters as for
    /// <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, TriggerQueryMode)"/>;
    /// each collider is reported once, at its entry point. Empty when nothing is hit.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        return SortedHitsArray(CollectRay(origin, direction, maxDistance, layerMask, triggers));
    }

    /// <summary>Every hit of <paramref name="ray"/>; see <see cref="RaycastAll(Vector3, Vector3, float, int, TriggerQueryMode)"/>.</summary>
    public static RaycastHit[] RaycastAll(Mathematics.Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
        => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// As <see cref="RaycastAll(Vector3, Vector3, float, int, TriggerQueryMode)"/>, writing the hits
    /// into <paramref name="results"/> (cleared first) instead of a new array.
    /// </summary>
    /// <returns>The number of hits.</returns>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        SortAndCopy(CollectRay(origin, direction, maxDistance, layerMask, triggers), results);
        return results.Count;
    }

    /// <summary>Every hit of the ray, unsorted, in the world's hit buffer (which it returns).</summary>
    private static List<RaycastHit> CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, TriggerQueryMode triggers)
    {
        var s = S;
        s.HitBuffer.Clear();
        if (!PrepareCast(direction, ref maxDistance, out var unit)) return s.HitBuffer;
        BeginQuery(s, layerMask, triggers);
        s.QueryOrigin = ColliderPose.ToJ(origin);
        s.QueryDirection = unit;
        s.Tree.RayCast(s.QueryOrigin, unit, maxDistance, RayPre, RayCollectPost, out _, out _, out _);
        return s.HitBuffer;
    }
}
