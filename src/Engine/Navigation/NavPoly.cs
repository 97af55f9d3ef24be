namespace Kelvora.Engine.Navigation;

/// <summary>A convex walkable polygon of a tile: an axis-aligned rectangle in the mesh's local frame at one height.</summary>
internal struct NavPoly
{
    public float MinX, MinZ, MaxX, MaxZ, Y;
    public byte Area;
    public int FirstLink, LinkCount;

    public readonly float CenterX => (MinX + MaxX) * 0.5f;
    public readonly float CenterZ => (MinZ + MaxZ) * 0.5f;
}
