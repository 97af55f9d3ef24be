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

/// <summary>
/// A shared stretch of edge between two polygons. The portal runs from (AX, AZ) to (BX, BZ) on
/// the owning polygon's edge; <see cref="Tile"/> is -1 for a polygon of the same tile.
/// </summary>
internal struct NavLink
{
    public int Tile, Poly;
    public float AX, AZ, BX, BZ;
}

/// <summary>
/// A walkable span on a tile's outer row of cells that connects to a span of the next tile, kept
/// so the two tiles can be joined after either is rebuilt. Heights are in whole cells.
/// </summary>
internal readonly record struct EdgeSpan(int Along, int Poly, int Y, int NeighbourY);

/// <summary>
/// One tile of a navigation mesh: its polygons with their links inside the tile, and the spans of
/// its four outer rows that join neighbouring tiles. Built off the main thread and not changed
/// afterwards, except for <see cref="External"/>, which the main thread fills when joining tiles.
/// </summary>
internal sealed class NavMeshTile
{
    public readonly int X, Z;
    public readonly NavPoly[] Polys;
    public readonly NavLink[] Links;
    /// <summary>Edge spans per side: 0 = -x, 1 = +z, 2 = +x, 3 = -z.</summary>
    public readonly EdgeSpan[][] Edges;
    public List<NavLink>?[] External;

    public NavMeshTile(int x, int z, NavPoly[] polys, NavLink[] links, EdgeSpan[][] edges)
    {
        X = x;
        Z = z;
        Polys = polys;
        Links = links;
        Edges = edges;
        External = new List<NavLink>?[polys.Length];
    }

    public static readonly NavMeshTile Empty = new(0, 0, [], [], [[], [], [], []]);
}
