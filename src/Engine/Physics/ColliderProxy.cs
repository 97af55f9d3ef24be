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

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
        => NarrowPhase.RayCast(Shape, Orientation, Position, origin, direction, out lambda, out normal);

    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
        => NarrowPhase.Sweep(support, Shape, orientation, Orientation, position, Position, sweep, JVector.Zero,
            out pointA, out pointB, out normal, out lambda);

    /// <summary>Whether a shape placed at <paramref name="position"/> with <paramref name="orientation"/> overlaps this one.</summary>
    public bool Overlaps(in ShapeSupport shape, in JQuaternion orientation, in JVector position)
        => NarrowPhase.Overlap(shape, Shape, orientation, Orientation, position, Position);
}
