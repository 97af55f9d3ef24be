using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kelvora.Engine.Physics;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    /// <summary>A segment along local y swept by a sphere.</summary>
    Capsule,
}

/// <summary>
/// The support function of a box, sphere or capsule in its own frame, centred on the origin.
/// One struct for every kind keeps the narrow phase calls free of generic fan-out and boxing.
/// </summary>
internal struct ShapeSupport : ISupportMappable
{
    public ShapeKind Kind;
    /// <summary>Box half extents; unused by the other kinds.</summary>
    public JVector HalfExtents;
    /// <summary>Sphere or capsule radius.</summary>
    public float Radius;
    /// <summary>Half the length of a capsule's core segment (0 makes it a sphere).</summary>
    public float HalfLength;

    public static ShapeSupport Box(JVector halfExtents) => new() { Kind = ShapeKind.Box, HalfExtents = halfExtents };

    public static ShapeSupport Sphere(float radius) => new() { Kind = ShapeKind.Sphere, Radius = radius };

    public static ShapeSupport Capsule(float radius, float halfLength) => new() { Kind = ShapeKind.Capsule, Radius = radius, HalfLength = halfLength };

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                result = new JVector(
                    MathF.CopySign(HalfExtents.X, direction.X),
                    MathF.CopySign(HalfExtents.Y, direction.Y),
                    MathF.CopySign(HalfExtents.Z, direction.Z));
                return;
            case ShapeKind.Sphere:
                result = ScaledUnit(direction, Radius);
                return;
            default:
                result = ScaledUnit(direction, Radius);
                result.Y += MathF.CopySign(HalfLength, direction.Y);
                return;
        }
    }

    public readonly void GetCenter(out JVector point) => point = JVector.Zero;

    private static JVector ScaledUnit(in JVector v, float length)
    {
        float lengthSquared = v.X * v.X + v.Y * v.Y + v.Z * v.Z;
        if (lengthSquared < 1e-30f) return new JVector(length, 0, 0);
        float k = length / MathF.Sqrt(lengthSquared);
        return new JVector(v.X * k, v.Y * k, v.Z * k);
    }
}
