using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

public static partial class PhysicsWorld
{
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
        return SortedHitsArray(CollectBoxCast(center, halfExtents, direction, orientation, maxDistance, layerMask, triggers));
    }

    /// <summary>As <see cref="BoxCastAll(Vector3, Vector3, Vector3, Quaternion, float, int, TriggerQueryMode)"/>, into <paramref name="results"/> (cleared first).</summary>
    /// <returns>The number of hits.</returns>
    public static int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, List<RaycastHit> results, Quaternion orientation = default,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, TriggerQueryMode triggers = TriggerQueryMode.UseGlobal)
    {
        SortAndCopy(CollectBoxCast(center, halfExtents, direction, orientation, maxDistance, layerMask, triggers), results);
        return results.Count;
    }

    private static List<RaycastHit> CollectBoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask, TriggerQueryMode triggers)
    {
        RequireExtents(halfExtents, nameof(halfExtents), nameof(BoxCastAll));
        var shape = ShapeSupport.Box(ColliderPose.ToJ(halfExtents));
        return CollectSweep(shape, OrIdentity(orientation), center, direction, maxDistance, layerMask, triggers);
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
        return SortedHitsArray(CollectSweep(shape, orientation, center, direction, maxDistance, layerMask, triggers));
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
        return SortedHitsArray(CollectSweep(ShapeSupport.Sphere(radius), Quaternion.Identity, origin, direction, maxDistance, layerMask, triggers));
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

    /// <summary>
    /// Every collider the shape touches on its way, unsorted, in the world's hit buffer (which it returns).
    /// </summary>
    /// <remarks>
    /// The tree's own sweep looks for the closest hit; wanting all of them, this walks the tree
    /// itself with the same tests: the ray of the shape's centre against each child's box grown by
    /// half the shape's box, entered within the distance; the exact sweep on each leaf that passes
    /// the query's filter, kept up to the distance. Walking here spares what every node and hit
    /// cost through the tree's general query: its filter delegates, its shared stack, the interface
    /// checks on each leaf and the lookup of the current world in every callback.
    /// </remarks>
    private static List<RaycastHit> CollectSweep(in ShapeSupport shape, Quaternion orientation, Vector3 center, Vector3 direction, float maxDistance, int layerMask, TriggerQueryMode triggers)
    {
        var s = S;
        var hits = s.HitBuffer;
        hits.Clear();
        if (!PrepareCast(direction, ref maxDistance, out var unit)) return hits;
        BeginQuery(s, layerMask, triggers);
        int root = s.Tree.Root;
        if (root == DynamicTree.NullNode) return hits;
        var origin = ColliderPose.ToJ(center);
        var jOrientation = ColliderPose.ToJ(orientation);
        JBoundingBox box;
        // An unturned box is its own bounds (the same numbers the support function gives, for less).
        if (shape.Kind == ShapeKind.Box && orientation == Quaternion.Identity) box = new JBoundingBox(origin - shape.HalfExtents, origin + shape.HalfExtents);
        else ShapeHelper.CalculateBoundingBox(shape, jOrientation, origin, out box);
        var slabs = new SweptBoxSlabs(box, unit, maxDistance);
        var nodes = s.Tree.Nodes;
        var stack = s.NodeStack;
        int count = 0;
        stack[count++] = root;
        while (count > 0)
        {
            ref readonly var node = ref nodes[stack[--count]];
            if (node.IsLeaf)
            {
                var proxy = (ColliderProxy)node.Proxy!;
                if (Accepts(s, proxy) && proxy.Sweep(shape, jOrientation, origin, unit, out _, out var pointB, out var normal, out float lambda) && !(lambda > maxDistance))
                    hits.Add(SweepHit(proxy.Collider, center, unit, pointB, normal, lambda));
                continue;
            }
            if (count + 2 > stack.Length) s.NodeStack = stack = GrowStack(stack);
            if (slabs.Enters(nodes[node.Left].ExpandedBox)) stack[count++] = node.Left;
            if (slabs.Enters(nodes[node.Right].ExpandedBox)) stack[count++] = node.Right;
        }
        return hits;
    }

    private static int[] GrowStack(int[] stack)
    {
        var grown = new int[stack.Length * 2];
        stack.CopyTo(grown, 0);
        return grown;
    }

    /// <summary>A sweep's hit; a shape that starts overlapping the collider meets it at 0, at the start centre, facing back along the cast.</summary>
    private static RaycastHit SweepHit(Collider collider, Vector3 center, in JVector unit, in JVector pointB, in JVector normal, float lambda)
    {
        if (lambda <= 0f) return new RaycastHit(collider, center, -ColliderPose.FromJ(unit), 0f);
        var n = -ColliderPose.FromJ(normal);
        if (n.LengthSquared() > 0f) n = Vector3.Normalize(n);
        return new RaycastHit(collider, ColliderPose.FromJ(pointB), n, lambda);
    }
}
