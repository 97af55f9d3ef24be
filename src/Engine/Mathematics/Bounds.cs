using System.Numerics;

namespace Kelvora.Engine.Mathematics;

/// <summary>An axis-aligned box given by its centre and extents (half its size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>The box's centre, in the units of the space it is given in.</summary>
    public Vector3 Center;
    /// <summary>Half the box's size per axis; a negative component makes an empty, inside-out box.</summary>
    public Vector3 Extents;

    /// <summary>A box centred on <paramref name="center"/> with the full edge lengths <paramref name="size"/>.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    /// <summary>Full edge lengths, twice <see cref="Extents"/>.</summary>
    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    /// <summary>The corner with the smallest coordinates.</summary>
    public readonly Vector3 Min => Center - Extents;
    /// <summary>The corner with the largest coordinates.</summary>
    public readonly Vector3 Max => Center + Extents;

    /// <summary>The box from corner <paramref name="min"/> to corner <paramref name="max"/>.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Makes the box span corner <paramref name="min"/> to corner <paramref name="max"/>.</summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Extents = (max - min) * 0.5f;
        Center = min + Extents;
    }

    /// <summary>Grows the box so that it contains <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Grows the box so that it contains <paramref name="other"/>.</summary>
    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.Center - other.Extents);
        Encapsulate(other.Center + other.Extents);
    }

    /// <summary>Grows the size by <paramref name="amount"/> in every dimension (half of it on each face).</summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    /// <summary>Grows the size by <paramref name="amount"/>, per dimension (half of it on each face).</summary>
    public void Expand(Vector3 amount) => Extents += amount * 0.5f;

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 aMin = Min, aMax = Max, bMin = other.Min, bMax = other.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X
            && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y
            && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    /// <summary>Whether <paramref name="point"/> lies inside the box or on its faces.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/>.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>Distance along <paramref name="ray"/> at which it enters the box, or false when it misses.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        float tMin = 0, tMax = float.PositiveInfinity;
        Vector3 min = Min, max = Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.Origin[axis], d = ray.Direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    /// <summary>Whether centre and extents are exactly equal.</summary>
    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    /// <summary>Whether the boxes are equal as in <see cref="Equals(Bounds)"/>.</summary>
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    /// <summary>Whether the boxes differ as in <see cref="Equals(Bounds)"/>.</summary>
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    /// <inheritdoc />
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
