using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// A convex walkable polygon of a tile: an axis-aligned rectangle in the mesh's local frame whose
/// surface is a plane, level on flat ground and tilted on a ramp. Read its height through
/// <see cref="HeightAt"/>; <see cref="Y"/> alone is the height at its centre.
/// </summary>
internal struct NavPoly
{
    public float MinX, MinZ, MaxX, MaxZ;
    /// <summary>The height at the centre, and how much it rises per unit along +x and +z.</summary>
    public float Y, SlopeX, SlopeZ;
    public byte Area;
    public int FirstLink, LinkCount;

    public readonly float CenterX => (MinX + MaxX) * 0.5f;
    public readonly float CenterZ => (MinZ + MaxZ) * 0.5f;

    /// <summary>The height of the polygon's surface at (<paramref name="x"/>, <paramref name="z"/>) in the local frame.</summary>
    public readonly float HeightAt(float x, float z) => Y + SlopeX * (x - CenterX) + SlopeZ * (z - CenterZ);

    /// <summary>The upward unit normal of the polygon's surface, in the local frame.</summary>
    public readonly Vector3 Normal => Vector3.Normalize(new Vector3(-SlopeX, 1, -SlopeZ));

    /// <summary>The polygon's surface point nearest to (<paramref name="x"/>, <paramref name="z"/>) seen from above.</summary>
    public readonly Vector3 ClosestPoint(float x, float z)
    {
        float cx = Math.Clamp(x, MinX, MaxX), cz = Math.Clamp(z, MinZ, MaxZ);
        return new Vector3(cx, HeightAt(cx, cz), cz);
    }
}
