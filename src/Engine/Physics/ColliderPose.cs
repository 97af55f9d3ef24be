/*
 * Carries a collider's placement from GetPose to the tree: ColliderProxy.SetPose copies the shape,
 * converts orientation and centre to Jitter types, and takes the leaf's box from GetBounds. No
 * scale is kept here, so sizes must already be in world units.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Physics;

/// <summary>A shape placed in the world: its support function, orientation and centre.</summary>
internal struct ColliderPose
{
    public ShapeSupport Shape;
    public Quaternion Orientation;
    public Vector3 Position;

    public ColliderPose(ShapeSupport shape, Quaternion orientation, Vector3 position)
    {
        Shape = shape;
        Orientation = orientation;
        Position = position;
    }

    public readonly JQuaternion JOrientation => new(Orientation.X, Orientation.Y, Orientation.Z, Orientation.W);

    public readonly JVector JPosition => ToJ(Position);

    /// <summary>The world axis-aligned box around the posed shape.</summary>
    public readonly Bounds GetBounds()
    {
        var m = Matrix4x4.CreateFromQuaternion(Orientation);
        Vector3 extents;
        switch (Shape.Kind)
        {
            case ShapeKind.Box:
                var h = FromJ(Shape.HalfExtents);
                // Each world extent sums the half edges weighted by how far their axes lean that
                // way: half extents (1, 2, 3) turned 90 degrees about z give (2, 1, 3).
                extents = new Vector3(
                    MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                    MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                    MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
                break;
            case ShapeKind.Sphere:
                extents = new Vector3(Shape.Radius);
                break;
            // Shapes here run along local y; CapsuleCollider turns other axes through the
            // orientation. HalfLength excludes the caps, so the radius is added in every
            // direction.
            default:
                // Row-vector matrices: the second row is where local y points.
                var axis = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23));
                extents = axis * Shape.HalfLength + new Vector3(Shape.Radius);
                break;
        }
        // Bounds takes full edge lengths, hence the doubling.
        return new Bounds(Position, extents * 2f);
    }

    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 FromJ(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
