using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// A build source expressed in a mesh's local frame, ready for sampling along vertical lines.
/// </summary>
internal readonly struct LocalShape
{
    public readonly NavMeshBuildSourceShape Kind;
    public readonly Vector3 Center;
    /// <summary>Box: local axes of the box (columns of its rotation). Capsule: <see cref="AxisX"/> holds the unit axis.</summary>
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 Half;
    public readonly float Radius, HalfLength;
    public readonly byte Area;
    public readonly Vector3 Min, Max;

    public LocalShape(in NavMeshBuildSource source, Quaternion toLocal, Vector3 origin)
    {
        Kind = source.Shape;
        if (toLocal.IsIdentity && source.Rotation.IsIdentity)
        {
            // The common case of level geometry in an unrotated mesh: no rotation to apply.
            Center = source.Position - origin;
            AxisX = Vector3.UnitX;
            AxisY = Vector3.UnitY;
            AxisZ = Vector3.UnitZ;
        }
        else
        {
            var rotation = Quaternion.Normalize(toLocal * source.Rotation);
            Center = Vector3.Transform(source.Position - origin, toLocal);
            AxisX = Vector3.Transform(Vector3.UnitX, rotation);
            AxisY = Vector3.Transform(Vector3.UnitY, rotation);
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        }
        Half = source.Size * 0.5f;
        Radius = Half.X;
        HalfLength = MathF.Max(0, Half.Y - Radius);
        Area = (byte)Math.Clamp(source.Area, 0, NavMeshArea.Count - 1);
        var extent = Extent(Kind, AxisX, AxisY, AxisZ, Half);
        Min = Center - extent;
        Max = Center + extent;
        if (Kind == NavMeshBuildSourceShape.Capsule) AxisX = AxisY;
    }

    /// <summary>The local box of <paramref name="source"/>'s shape, without making the shape when nothing is rotated.</summary>
    public static void BoundsOf(in NavMeshBuildSource source, Quaternion toLocal, Vector3 origin, out Vector3 min, out Vector3 max)
    {
        if (!(toLocal.IsIdentity && source.Rotation.IsIdentity))
        {
            var shape = new LocalShape(source, toLocal, origin);
            min = shape.Min;
            max = shape.Max;
            return;
        }
        var center = source.Position - origin;
        var extent = Extent(source.Shape, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, source.Size * 0.5f);
        min = center - extent;
        max = center + extent;
    }

    /// <summary>Half the size of the shape's box along the local axes.</summary>
    private static Vector3 Extent(NavMeshBuildSourceShape kind, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        float radius = half.X, halfLength = MathF.Max(0, half.Y - radius);
        return kind switch
        {
            NavMeshBuildSourceShape.Sphere => new Vector3(radius),
            NavMeshBuildSourceShape.Capsule => Vector3.Abs(axisY) * halfLength + new Vector3(radius),
            _ => Vector3.Abs(axisX) * half.X + Vector3.Abs(axisY) * half.Y + Vector3.Abs(axisZ) * half.Z,
        };
    }

    /// <summary>
    /// A 64-bit hash of everything about <paramref name="source"/> that decides what it rasterises to
    /// in a given mesh frame.
    /// </summary>
    public static ulong HashOf(in NavMeshBuildSource source)
    {
        ulong h = 14695981039346656037UL ^ (ulong)source.Shape ^ ((ulong)(uint)source.Area << 8);
        h = Mix(h, source.Position);
        var q = source.Rotation;
        h = Mix(h, new Vector3(q.X, q.Y, q.Z));
        h = (h ^ BitConverter.SingleToUInt32Bits(q.W)) * 1099511628211UL;
        h = Mix(h, source.Size);
        // A finishing scramble, so that tile hashes folded from many similar sources stay apart.
        h = (h ^ (h >> 30)) * 0xBF58476D1CE4E5B9UL;
        h = (h ^ (h >> 27)) * 0x94D049BB133111EBUL;
        return h ^ (h >> 31);
    }

    /// <summary>
    /// Intersects the vertical line through (x, z) with the shape: the lowest and highest y inside
    /// it, and the upward component of the surface normal at the top.
    /// </summary>
    public bool Column(float x, float z, out float bottom, out float top, out float topNormalY)
    {
        switch (Kind)
        {
            case NavMeshBuildSourceShape.Sphere:
            {
                float dx = x - Center.X, dz = z - Center.Z;
                float q = Radius * Radius - dx * dx - dz * dz;
                if (q < 0) return Miss(out bottom, out top, out topNormalY);
                float s = MathF.Sqrt(q);
                bottom = Center.Y - s;
                top = Center.Y + s;
                topNormalY = Radius > 0 ? s / Radius : 1;
                return true;
            }
            case NavMeshBuildSourceShape.Capsule:
                return CapsuleColumn(x, z, out bottom, out top, out topNormalY);
            default:
                return BoxColumn(x, z, out bottom, out top, out topNormalY);
        }
    }

    private bool BoxColumn(float x, float z, out float bottom, out float top, out float topNormalY)
    {
        // Line P(t) = (x, t, z) in the box frame: origin o, direction d (the box axes' y parts).
        var rel = new Vector3(x - Center.X, -Center.Y, z - Center.Z);
        float lo = float.NegativeInfinity, hi = float.PositiveInfinity, hiNormal = 1;
        if (!Slab(Vector3.Dot(rel, AxisX), AxisX.Y, Half.X, ref lo, ref hi, ref hiNormal) ||
            !Slab(Vector3.Dot(rel, AxisY), AxisY.Y, Half.Y, ref lo, ref hi, ref hiNormal) ||
            !Slab(Vector3.Dot(rel, AxisZ), AxisZ.Y, Half.Z, ref lo, ref hi, ref hiNormal) || lo > hi)
            return Miss(out bottom, out top, out topNormalY);
        bottom = lo;
        top = hi;
        topNormalY = hiNormal;
        return true;
    }

    private static bool Slab(float o, float d, float h, ref float lo, ref float hi, ref float hiNormal)
    {
        if (MathF.Abs(d) < 1e-7f) return MathF.Abs(o) <= h;
        float t1 = (-h - o) / d, t2 = (h - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > lo) lo = t1;
        if (t2 < hi)
        {
            hi = t2;
            hiNormal = MathF.Abs(d);
        }
        return true;
    }

    private bool CapsuleColumn(float x, float z, out float bottom, out float top, out float topNormalY)
    {
        var u = AxisX;
        var a = Center - u * HalfLength;
        float length = 2 * HalfLength, r2 = Radius * Radius;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        SphereSpan(a, x, z, r2, ref lo, ref hi);
        SphereSpan(Center + u * HalfLength, x, z, r2, ref lo, ref hi);
        // The cylindrical body: radial distance from the axis at most the radius, projection on the segment.
        var w0 = new Vector3(x - a.X, -a.Y, z - a.Z);
        float w0u = Vector3.Dot(w0, u);
        float qa = 1 - u.Y * u.Y, qb = 2 * (w0.Y - w0u * u.Y), qc = w0.LengthSquared() - w0u * w0u - r2;
        float bodyLo, bodyHi;
        bool body = true;
        if (qa < 1e-7f)
        {
            bodyLo = float.NegativeInfinity;
            bodyHi = float.PositiveInfinity;
            body = qc <= 0;
        }
        else
        {
            float disc = qb * qb - 4 * qa * qc;
            body = disc >= 0;
            float s = MathF.Sqrt(MathF.Max(0, disc));
            bodyLo = (-qb - s) / (2 * qa);
            bodyHi = (-qb + s) / (2 * qa);
        }
        if (body)
        {
            if (MathF.Abs(u.Y) < 1e-7f) body = w0u >= 0 && w0u <= length;
            else
            {
                float t1 = -w0u / u.Y, t2 = (length - w0u) / u.Y;
                if (t1 > t2) (t1, t2) = (t2, t1);
                bodyLo = MathF.Max(bodyLo, t1);
                bodyHi = MathF.Min(bodyHi, t2);
                body = bodyLo <= bodyHi;
            }
        }
        if (body)
        {
            lo = MathF.Min(lo, bodyLo);
            hi = MathF.Max(hi, bodyHi);
        }
        if (lo > hi) return Miss(out bottom, out top, out topNormalY);
        bottom = lo;
        top = hi;
        var t = new Vector3(x, hi, z);
        float along = Math.Clamp(Vector3.Dot(t - a, u), 0, length);
        var n = t - (a + u * along);
        topNormalY = Radius > 0 ? Math.Clamp(n.Y / Radius, 0, 1) : 1;
        return true;
    }

    private static void SphereSpan(Vector3 c, float x, float z, float r2, ref float lo, ref float hi)
    {
        float dx = x - c.X, dz = z - c.Z;
        float q = r2 - dx * dx - dz * dz;
        if (q < 0) return;
        float s = MathF.Sqrt(q);
        lo = MathF.Min(lo, c.Y - s);
        hi = MathF.Max(hi, c.Y + s);
    }

    private static bool Miss(out float bottom, out float top, out float topNormalY)
    {
        bottom = top = topNormalY = 0;
        return false;
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        h = (h ^ BitConverter.SingleToUInt32Bits(v.X)) * 1099511628211UL;
        h = (h ^ BitConverter.SingleToUInt32Bits(v.Y)) * 1099511628211UL;
        h = (h ^ BitConverter.SingleToUInt32Bits(v.Z)) * 1099511628211UL;
        return h ^ (h >> 29);
    }
}
