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
    /// <summary>A box turned by nothing in the mesh's frame: level top, upright sides.</summary>
    public readonly bool IsLevelBox;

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
            IsLevelBox = Kind == NavMeshBuildSourceShape.Box;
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

    /// <summary>
    /// A point strictly inside both the shape seen from above and the rectangle, when the two
    /// overlap with positive area; a shape that only touches the rectangle's edge gives none.
    /// </summary>
    public bool Overlap(float minX, float minZ, float maxX, float maxZ, out float x, out float z)
    {
        switch (Kind)
        {
            case NavMeshBuildSourceShape.Sphere:
                return NearDisc(new Vector2(Center.X, Center.Z), new Vector2(Center.X, Center.Z), Radius, minX, minZ, maxX, maxZ, out x, out z);
            case NavMeshBuildSourceShape.Capsule:
            {
                var a = Center - AxisX * HalfLength;
                var b = Center + AxisX * HalfLength;
                return NearDisc(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), Radius, minX, minZ, maxX, maxZ, out x, out z);
            }
            default:
                return BoxOverlap(minX, minZ, maxX, maxZ, out x, out z);
        }
    }

    /// <summary>
    /// A box seen from above is the intersection of one slab per box axis that does not point
    /// straight up (across that axis' shadow, as wide as the shadows of all three): the rectangle
    /// is clipped by each slab and the centre of what is left is the point.
    /// </summary>
    private bool BoxOverlap(float minX, float minZ, float maxX, float maxZ, out float x, out float z)
    {
        Span<Vector2> polygon = stackalloc Vector2[16];
        Span<Vector2> clipped = stackalloc Vector2[16];
        polygon[0] = new Vector2(minX, minZ);
        polygon[1] = new Vector2(maxX, minZ);
        polygon[2] = new Vector2(maxX, maxZ);
        polygon[3] = new Vector2(minX, maxZ);
        int count = 4;
        Span<Vector2> shadows = [Shadow(AxisX, Half.X), Shadow(AxisY, Half.Y), Shadow(AxisZ, Half.Z)];
        var centre = new Vector2(Center.X, Center.Z);
        foreach (var g in shadows)
        {
            float length = g.Length();
            if (length < 1e-6f) continue;
            var n = new Vector2(-g.Y, g.X) / length;
            float h = 0;
            foreach (var other in shadows) h += MathF.Abs(Vector2.Dot(n, other));
            float c = Vector2.Dot(n, centre);
            count = Clip(polygon[..count], clipped, n, c + h);
            count = Clip(clipped[..count], polygon, -n, -(c - h));
        }
        // Centroid and area of what is left.
        float area2 = 0, cx = 0, cz = 0;
        for (int i = 0; i < count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % count];
            float cross = p.X * q.Y - q.X * p.Y;
            area2 += cross;
            cx += (p.X + q.X) * cross;
            cz += (p.Y + q.Y) * cross;
        }
        // Slivers left by rounding where the shape's side lies on the rectangle's edge do not count.
        if (area2 <= 2e-4f * (maxX - minX) * (maxZ - minZ))
        {
            x = z = 0;
            return false;
        }
        x = cx / (3 * area2);
        z = cz / (3 * area2);
        return true;
    }

    private static Vector2 Shadow(Vector3 axis, float half) => new(axis.X * half, axis.Z * half);

    /// <summary>Keeps the part of the polygon where n · p ≤ limit (one step of Sutherland–Hodgman); returns the new vertex count.</summary>
    private static int Clip(ReadOnlySpan<Vector2> polygon, Span<Vector2> into, Vector2 n, float limit)
    {
        int count = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            float dp = Vector2.Dot(n, p) - limit, dq = Vector2.Dot(n, q) - limit;
            if (dp <= 0) into[count++] = p;
            if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0)) into[count++] = p + (q - p) * (dp / (dp - dq));
        }
        return count;
    }

    /// <summary>
    /// For the shapes within <paramref name="radius"/> of the segment from <paramref name="a"/> to
    /// <paramref name="b"/> seen from above (a sphere when they are one point): the rectangle's
    /// point nearest to the segment, moved a little toward the rectangle's middle so that it lies
    /// strictly inside both.
    /// </summary>
    private static bool NearDisc(Vector2 a, Vector2 b, float radius, float minX, float minZ, float maxX, float maxZ, out float x, out float z)
    {
        x = z = 0;
        var best = NearestPair(a, b, minX, minZ, maxX, maxZ, out float distance);
        float slack = radius - distance;
        if (slack <= 1e-5f) return false;
        var middle = new Vector2((minX + maxX) / 2, (minZ + maxZ) / 2);
        float toMiddle = Vector2.Distance(best, middle);
        float t = toMiddle > 1e-9f ? MathF.Min(0.5f, slack / (2 * toMiddle)) : 0;
        var p = best + (middle - best) * t;
        x = p.X;
        z = p.Y;
        return true;
    }

    /// <summary>The rectangle's point nearest to the segment, and their distance.</summary>
    private static Vector2 NearestPair(Vector2 a, Vector2 b, float minX, float minZ, float maxX, float maxZ, out float distance)
    {
        // The segment inside the rectangle (Liang–Barsky): its middle is at distance 0.
        float t0 = 0, t1 = 1;
        var d = b - a;
        if (ClipRange(-d.X, a.X - minX, ref t0, ref t1) && ClipRange(d.X, maxX - a.X, ref t0, ref t1) &&
            ClipRange(-d.Y, a.Y - minZ, ref t0, ref t1) && ClipRange(d.Y, maxZ - a.Y, ref t0, ref t1))
        {
            distance = 0;
            return a + d * ((t0 + t1) / 2);
        }
        // Otherwise the nearest pair has a segment end or a rectangle corner in it.
        var nearest = Vector2.Zero;
        distance = float.PositiveInfinity;
        foreach (var end in (ReadOnlySpan<Vector2>)[a, b])
        {
            var q = new Vector2(Math.Clamp(end.X, minX, maxX), Math.Clamp(end.Y, minZ, maxZ));
            float dq = Vector2.Distance(q, end);
            if (dq < distance) (distance, nearest) = (dq, q);
        }
        float length2 = d.LengthSquared();
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(minX, minZ), new(maxX, minZ), new(maxX, maxZ), new(minX, maxZ)])
        {
            float t = length2 > 1e-12f ? Math.Clamp(Vector2.Dot(corner - a, d) / length2, 0, 1) : 0;
            float dc = Vector2.Distance(corner, a + d * t);
            if (dc < distance) (distance, nearest) = (dc, corner);
        }
        return nearest;
    }

    private static bool ClipRange(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-12f) return q >= 0;
        float r = q / p;
        if (p < 0) { if (r > t1) return false; if (r > t0) t0 = r; }
        else { if (r < t0) return false; if (r < t1) t1 = r; }
        return true;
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
