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
    private static int _queryMask;
    private static bool _queryHitsTriggers;
    private static Transform? _queryIgnoredSubtree;
    private static JVector _queryOrigin;
    private static JVector _queryDirection;
    private static readonly List<RaycastHit> HitBuffer = new();
    private static readonly List<IDynamicTreeProxy> CandidateBuffer = new();
    private static readonly List<Collider> ColliderBuffer = new();

    private static readonly DynamicTree.RayCastFilterPre RayPre = static p => Accepts((ColliderProxy)p);
    private static readonly DynamicTree.SweepCastFilterPre SweepPre = static p => Accepts((ColliderProxy)p);
    private static readonly DynamicTree.RayCastFilterPost RayClosestPost = static r => !StartsInside(r);
    private static readonly DynamicTree.RayCastFilterPost RayCollectPost = CollectRayHit;
    private static readonly DynamicTree.SweepCastFilterPost SweepCollectPost = CollectSweepHit;
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.InstanceId.CompareTo(b.Collider.InstanceId);
    };

    private static bool Accepts(ColliderProxy proxy)
    {
        var collider = proxy.Collider;
        if ((_queryMask & (1 << collider.SceneObject.Layer)) == 0) return false;
        if (collider.IsTrigger && !_queryHitsTriggers) return false;
        return _queryIgnoredSubtree == null || !collider.Transform.IsChildOf(_queryIgnoredSubtree);
    }

    /// <summary>A ray that starts inside a collider does not hit that collider.</summary>
    private static bool StartsInside(in DynamicTree.RayCastResult r) => r.Lambda <= 0f && r.Normal.X == 0f && r.Normal.Y == 0f && r.Normal.Z == 0f;

    private static bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        if (!StartsInside(r))
        {
            var point = ColliderPose.FromJ(_queryOrigin + _queryDirection * r.Lambda);
            HitBuffer.Add(new RaycastHit(((ColliderProxy)r.Entity!).Collider, point, ColliderPose.FromJ(r.Normal), r.Lambda));
        }
        // Refusing every hit keeps the tree searching, so it visits all of them.
        return false;
    }

    private static bool CollectSweepHit(DynamicTree.SweepCastResult r)
    {
        var collider = ((ColliderProxy)r.Entity!).Collider;
        if (r.Lambda <= 0f)
        {
            HitBuffer.Add(new RaycastHit(collider, ColliderPose.FromJ(_queryOrigin), -ColliderPose.FromJ(_queryDirection), 0f));
        }
        else
        {
            var normal = -ColliderPose.FromJ(r.Normal);
            if (normal.LengthSquared() > 0f) normal = Vector3.Normalize(normal);
            HitBuffer.Add(new RaycastHit(collider, ColliderPose.FromJ(r.PointB), normal, r.Lambda));
        }
        return false;
    }

    private static void BeginQuery(int layerMask, TriggerQueryMode triggers, Transform? ignoredSubtree = null)
    {
        SyncMoved();
        _queryMask = layerMask;
        _queryHitsTriggers = triggers switch
        {
            TriggerQueryMode.Ignore => false,
            TriggerQueryMode.Hit => true,
            _ => QueriesHitTriggers,
        };
        _queryIgnoredSubtree = ignoredSubtree;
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
        HitBuffer.Sort(ByDistance);
        results.Clear();
        results.AddRange(HitBuffer);
        HitBuffer.Clear();
    }

    private static RaycastHit[] SortedHitsArray()
    {
        HitBuffer.Sort(ByDistance);
        var array = HitBuffer.ToArray();
        HitBuffer.Clear();
        return array;
    }

    // ---- Rays ----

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
        BeginQuery(layerMask, triggers);
        var o = ColliderPose.ToJ(origin);
        if (!_tree.RayCast(o, unit, maxDistance, RayPre, RayClosestPost, out var proxy, out var normal, out float lambda)) return false;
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
        CollectRay(origin, direction, maxDistance, layerMask, triggers);
        return SortedHitsArray();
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
        CollectRay(origin, direction, maxDistance, layerMask, triggers);
        SortAndCopy(results);
        return results.Count;
    }

    private static void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, TriggerQueryMode triggers)
    {
        HitBuffer.Clear();
        if (!PrepareCast(direction, ref maxDistance, out var unit)) return;
        BeginQuery(layerMask, triggers);
        _queryOrigin = ColliderPose.ToJ(origin);
        _queryDirection = unit;
        _tree.RayCast(_queryOrigin, unit, maxDistance, RayPre, RayCollectPost, out _, out _, out _);
    }

    // ---- Shape casts ----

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
        HitBuffer.Clear();
        if (!PrepareCast(direction, ref maxDistance, out var unit)) return;
        BeginQuery(layerMask, triggers);
        _queryOrigin = ColliderPose.ToJ(center);
        _queryDirection = unit;
        _tree.SweepCast(shape, ColliderPose.ToJ(orientation), _queryOrigin, unit, maxDistance, SweepPre, SweepCollectPost, out _, out _, out _, out _, out _);
    }

    /// <summary>
    /// The closest blocking hit of an upright shape swept from <paramref name="center"/>:
    /// colliders that are not triggers, on any layer, outside <paramref name="ignoredSubtree"/>.
    /// A collider the shape already touches blocks only a sweep that goes into it. Used by
    /// character controllers.
    /// </summary>
    /// <param name="contact">World point of contact on the collider hit.</param>
    /// <param name="normal">Unit normal pointing from the collider toward the shape.</param>
    /// <param name="hitDistance">Distance to the contact along the direction; 0 for a touching collider.</param>
    internal static bool SweepClosest(in ShapeSupport shape, Vector3 center, Vector3 unitDirection, float distance, Transform ignoredSubtree,
        out Vector3 contact, out Vector3 normal, out float hitDistance)
    {
        BeginQuery(Layers.AllLayers, TriggerQueryMode.Ignore, ignoredSubtree);
        _sweepShape = shape;
        _queryOrigin = ColliderPose.ToJ(center);
        _queryDirection = ColliderPose.ToJ(unitDirection);
        bool hit = _tree.SweepCast(shape, JQuaternion.Identity, _queryOrigin, _queryDirection, distance, SweepPre, SweepBlockingPost,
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

    private static ShapeSupport _sweepShape;
    private static readonly DynamicTree.SweepCastFilterPost SweepBlockingPost = static r =>
    {
        if (r.Lambda > 0f) return true;
        if (!TouchNormal((ColliderProxy)r.Entity!, out var away)) return true;
        return Vector3.Dot(away, ColliderPose.FromJ(_queryDirection)) < -1e-3f;
    };

    /// <summary>The direction that takes the swept shape at its start away from a collider it touches or overlaps.</summary>
    private static bool TouchNormal(ColliderProxy proxy, out Vector3 away)
    {
        if (NarrowPhase.MprEpa(proxy.Shape, _sweepShape, proxy.Orientation, JQuaternion.Identity, proxy.Position, _queryOrigin,
                out _, out _, out var n, out _, EpaThreshold))
        {
            away = ColliderPose.FromJ(n);
        }
        else
        {
            // Apart by less than the sweep's tolerance: the separating direction points from the collider to the shape.
            NarrowPhase.Distance(_sweepShape, proxy.Shape, JQuaternion.Identity, proxy.Orientation, _queryOrigin, proxy.Position,
                out _, out _, out var toward, out _);
            away = -ColliderPose.FromJ(toward);
        }
        return away.LengthSquared() > 0.5f;
    }

    /// <summary>
    /// Pushes an upright shape at <paramref name="center"/> out of the blocking colliders it
    /// overlaps (not triggers, outside <paramref name="ignoredSubtree"/>), leaving <paramref name="gap"/> of space.
    /// </summary>
    /// <returns>Whether the shape was moved.</returns>
    /// <summary>Penetration depth beyond which the contact search refines its first estimate.</summary>
    private const float EpaThreshold = 0.01f;

    internal static bool Depenetrate(in ShapeSupport shape, ref Vector3 center, Transform ignoredSubtree, float gap)
    {
        BeginQuery(Layers.AllLayers, TriggerQueryMode.Ignore, ignoredSubtree);
        bool moved = false;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            var b = new ColliderPose(shape, Quaternion.Identity, center).GetBounds();
            var box = new JBoundingBox(ColliderPose.ToJ(b.Min), ColliderPose.ToJ(b.Max));
            CandidateBuffer.Clear();
            _tree.Query(CandidateBuffer, box);
            bool pushed = false;
            foreach (var candidate in CandidateBuffer)
            {
                var proxy = (ColliderProxy)candidate;
                if (JBoundingBox.Disjoint(proxy.WorldBoundingBox, box) || !Accepts(proxy)) continue;
                var jCenter = ColliderPose.ToJ(center);
                if (!NarrowPhase.MprEpa(proxy.Shape, shape, proxy.Orientation, JQuaternion.Identity, proxy.Position, jCenter,
                        out _, out _, out var normal, out float penetration, EpaThreshold)) continue;
                if (!(penetration > 0f)) continue;
                center += ColliderPose.FromJ(normal) * (penetration + gap);
                pushed = moved = true;
            }
            CandidateBuffer.Clear();
            if (!pushed) break;
        }
        return moved;
    }

    // ---- Overlaps ----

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
        CollectOverlaps(ShapeSupport.Box(ColliderPose.ToJ(halfExtents)), OrIdentity(orientation), center, layerMask, triggers, ColliderBuffer, stopAtFirst: false);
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
        CollectOverlaps(ShapeSupport.Sphere(radius), Quaternion.Identity, position, layerMask, triggers, ColliderBuffer, stopAtFirst: false);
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
        CollectOverlaps(ShapeSupport.Box(ColliderPose.ToJ(halfExtents)), OrIdentity(orientation), center, layerMask, triggers, ColliderBuffer, stopAtFirst: true);
        bool any = ColliderBuffer.Count > 0;
        ColliderBuffer.Clear();
        return any;
    }

    /// <summary>Whether any collider overlaps the sphere; parameters as for <see cref="OverlapSphere(Vector3, float, int, TriggerQueryMode)"/>.</summary>
    public static bool CheckSphere(Vector3 position, float radius,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        RequireRadius(radius, nameof(radius), nameof(CheckSphere));
        CollectOverlaps(ShapeSupport.Sphere(radius), Quaternion.Identity, position, layerMask, triggers, ColliderBuffer, stopAtFirst: true);
        bool any = ColliderBuffer.Count > 0;
        ColliderBuffer.Clear();
        return any;
    }

    private static Collider[] TakeColliders()
    {
        var array = ColliderBuffer.ToArray();
        ColliderBuffer.Clear();
        return array;
    }

    private static readonly Comparison<Collider> ByCreation = static (a, b) => a.InstanceId.CompareTo(b.InstanceId);

    private static void CollectOverlaps(in ShapeSupport shape, Quaternion orientation, Vector3 center, int layerMask, TriggerQueryMode triggers,
        List<Collider> results, bool stopAtFirst)
    {
        results.Clear();
        BeginQuery(layerMask, triggers);
        var pose = new ColliderPose(shape, orientation, center);
        var b = pose.GetBounds();
        var box = new JBoundingBox(ColliderPose.ToJ(b.Min), ColliderPose.ToJ(b.Max));
        CandidateBuffer.Clear();
        _tree.Query(CandidateBuffer, box);
        var jOrientation = pose.JOrientation;
        var jCenter = pose.JPosition;
        foreach (var candidate in CandidateBuffer)
        {
            var proxy = (ColliderProxy)candidate;
            if (JBoundingBox.Disjoint(proxy.WorldBoundingBox, box) || !Accepts(proxy)) continue;
            if (!proxy.Overlaps(shape, jOrientation, jCenter)) continue;
            results.Add(proxy.Collider);
            if (stopAtFirst) break;
        }
        CandidateBuffer.Clear();
        results.Sort(ByCreation);
    }
}
