using System.Numerics;

namespace Kelvora.Engine.Mathematics;

/// <summary>A plane of points p with dot(Normal, p) + Distance = 0.</summary>
public readonly struct Plane3
{
    /// <summary>The plane's unit normal; points with a positive <see cref="GetDistanceToPoint"/> lie on its side.</summary>
    public Vector3 Normal { get; }
    /// <summary>The plane's offset: minus the signed distance of the origin along <see cref="Normal"/>.</summary>
    public float Distance { get; }

    /// <summary>The plane through <paramref name="point"/> facing <paramref name="normal"/> (normalised here).</summary>
    public Plane3(Vector3 normal, Vector3 point)
    {
        Normal = Vector3.Normalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>The plane facing <paramref name="normal"/> (normalised here) with offset <paramref name="distance"/>.</summary>
    public Plane3(Vector3 normal, float distance)
    {
        Normal = Vector3.Normalize(normal);
        Distance = distance;
    }

    /// <summary>Signed distance of <paramref name="point"/> from the plane in world units: positive on the side <see cref="Normal"/> points to.</summary>
    public float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    /// <summary>
    /// Intersects a ray with the plane. Returns true with the distance along the ray when it hits
    /// in front of its origin; a parallel ray gives false and distance 0, a hit behind the origin
    /// gives false and a negative distance.
    /// </summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float denom = Vector3.Dot(ray.Direction, Normal);
        float num = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(denom) < 1e-12f)
        {
            enter = 0;
            return false;
        }
        enter = num / denom;
        return enter > 0;
    }
}
