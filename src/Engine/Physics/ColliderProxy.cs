using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kelvora.Engine.Physics;

/// <summary>
/// A collider's entry in the dynamic tree: the posed shape as last synchronised with the
/// collider's transform, with the ray and sweep tests the tree runs on its leaves.
/// </summary>
internal sealed class ColliderProxy : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    public readonly Collider Collider;
    public ShapeSupport Shape;
    public JQuaternion Orientation;
    public JVector Position;
    /// <summary>The tree the proxy was added to; a new player starts a new tree.</summary>
    public DynamicTree? Tree;
    /// <summary>Inserted in <see cref="Tree"/>; a proxy is inserted at the first sync after its collider joined.</summary>
    public bool InTree;

    public ColliderProxy(Collider collider) => Collider = collider;

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>Takes the collider's current placement.</summary>
    public void SetPose(in ColliderPose pose)
    {
        Shape = pose.Shape;
        Orientation = pose.JOrientation;
        Position = pose.JPosition;
        var b = pose.GetBounds();
        WorldBoundingBox = new JBoundingBox(ColliderPose.ToJ(b.Min), ColliderPose.ToJ(b.Max));
    }

    /// <summary>
    /// Where a ray from <paramref name="origin"/> enters the shape, as a multiple of
    /// <paramref name="direction"/>; a ray starting inside reports 0 with a zero normal.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
        => Shape.Kind == ShapeKind.Box
            ? RayCastBox(origin, direction, out normal, out lambda)
            : NarrowPhase.RayCast(Shape, Orientation, Position, origin, direction, out lambda, out normal);

    /// <summary>The exact slab test of a box in its own frame: the same answer as the general search, for a fraction of its cost.</summary>
    private bool RayCastBox(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var o = ColliderPose.FromJ(origin - Position);
        var d = ColliderPose.FromJ(direction);
        bool rotated = !(Orientation.X == 0f && Orientation.Y == 0f && Orientation.Z == 0f);
        var toLocal = Quaternion.Conjugate(new Quaternion(Orientation.X, Orientation.Y, Orientation.Z, Orientation.W));
        if (rotated)
        {
            o = Vector3.Transform(o, toLocal);
            d = Vector3.Transform(d, toLocal);
        }
        var h = ColliderPose.FromJ(Shape.HalfExtents);
        if (!Slabs(o, d, h, out float enter, out int enterAxis)) return false;
        // Starting inside (or on the surface): a hit at 0 without a normal, as the general search reports it.
        if (enter <= 0f || enterAxis < 0) return true;
        lambda = enter;
        var n = Vector3.Zero;
        n[enterAxis] = d[enterAxis] > 0f ? -1f : 1f;
        if (rotated) n = Vector3.Transform(n, Quaternion.Conjugate(toLocal));
        normal = ColliderPose.ToJ(n);
        return true;
    }

    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        if (typeof(T) == typeof(ShapeSupport) && Shape.Kind == ShapeKind.Box && IsUnrotated(Orientation) && IsUnrotated(orientation))
        {
            ref readonly var swept = ref Unsafe.As<T, ShapeSupport>(ref Unsafe.AsRef(in support));
            if (swept.Kind == ShapeKind.Box) return SweepAlignedBoxes(swept.HalfExtents, position, sweep, out pointA, out pointB, out normal, out lambda);
        }
        return NarrowPhase.Sweep(support, Shape, orientation, Orientation, position, Position, sweep, JVector.Zero,
            out pointA, out pointB, out normal, out lambda);
    }

    /// <summary>
    /// The line <paramref name="o"/> + t <paramref name="d"/> against the centred box of half extents
    /// <paramref name="h"/>: false when it misses or the box lies wholly behind the start; otherwise the
    /// entry parameter (negative when starting inside) and the axis of the face entered (-1 for none).
    /// </summary>
    private static bool Slabs(Vector3 o, Vector3 d, Vector3 h, out float enter, out int enterAxis)
    {
        enter = float.NegativeInfinity;
        enterAxis = -1;
        float leave = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], ha = h[axis];
            if (da == 0f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
            }
            if (t2 < leave) leave = t2;
            if (enter > leave) return false;
        }
        return leave >= 0f;
    }

    private static bool IsUnrotated(in JQuaternion q) => q.X == 0f && q.Y == 0f && q.Z == 0f;

    /// <summary>
    /// An unturned box swept against this unturned box, exactly: a ray from the swept box's centre
    /// against this box grown by the swept box's half extents. Boxes that overlap or touch at the
    /// start report 0. On a hit the normal points from the swept box into this one, along the axis
    /// of the face met, and the contact point is the middle of the faces' overlap.
    /// </summary>
    private bool SweepAlignedBoxes(in JVector sweptHalf, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = 0f;
        var o = ColliderPose.FromJ(position - Position);
        var d = ColliderPose.FromJ(sweep);
        var mine = ColliderPose.FromJ(Shape.HalfExtents);
        var theirs = ColliderPose.FromJ(sweptHalf);
        var grown = mine + theirs;
        if (!Slabs(o, d, grown, out float enter, out int enterAxis)) return false;
        if (enter <= 0f || enterAxis < 0) return true;
        lambda = enter;
        var centre = o + d * enter;
        var contact = Vector3.Zero;
        for (int axis = 0; axis < 3; axis++)
        {
            float low = MathF.Max(centre[axis] - theirs[axis], -mine[axis]), high = MathF.Min(centre[axis] + theirs[axis], mine[axis]);
            contact[axis] = (low + high) * 0.5f;
        }
        float side = d[enterAxis] > 0f ? 1f : -1f;
        contact[enterAxis] = -side * mine[enterAxis];
        var n = Vector3.Zero;
        n[enterAxis] = side;
        normal = ColliderPose.ToJ(n);
        pointA = pointB = ColliderPose.ToJ(contact) + Position;
        return true;
    }

    /// <summary>Whether a shape placed at <paramref name="position"/> with <paramref name="orientation"/> overlaps this one.</summary>
    public bool Overlaps(in ShapeSupport shape, in JQuaternion orientation, in JVector position)
        => NarrowPhase.Overlap(shape, Shape, orientation, Orientation, position, Position);
}
