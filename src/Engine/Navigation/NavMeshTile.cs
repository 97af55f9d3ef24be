using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Navigation;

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

    [ProcessWide("an empty tile that holds nothing to change")]
    public static readonly NavMeshTile Empty = new(0, 0, [], [], [[], [], [], []]);
}
