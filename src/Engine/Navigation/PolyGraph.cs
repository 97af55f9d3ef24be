using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// The polygons of all added data numbered densely from 0, with their neighbours across shared
/// edges as flat arrays and each portal already in world space, so a path search indexes arrays
/// instead of looking polygons up. Rebuilt on the main thread when the added data changes.
/// </summary>
/// <remarks>
/// A portal's left and right end are as seen travelling out of the polygon it belongs to. The
/// off-mesh links are kept per polygon beside the edges and are refilled on their own when the
/// links move, without renumbering.
/// </remarks>
internal sealed class PolyGraph
{
    private int[][] _tileBase = [];
    private int _count;

    /// <summary>The <see cref="NavMesh.Version"/> the polygons were numbered at; -1 before the first build.</summary>
    public int BuiltAt { get; private set; } = -1;

    /// <summary>Number of polygons.</summary>
    public int Count => _count;

    /// <summary>The polygon of each id.</summary>
    public PolyRef[] Refs = [];

    /// <summary>The area of each id.</summary>
    public byte[] Areas = [];

    /// <summary>Edges of id i are <c>EdgeStart[i]</c> up to <c>EdgeStart[i + 1]</c>.</summary>
    public int[] EdgeStart = [0];

    /// <summary>The id each edge leads to.</summary>
    public int[] EdgeTo = [];

    /// <summary>Each edge's portal ends, in world space.</summary>
    public Vector3[] EdgeLeft = [], EdgeRight = [];

    /// <summary>The off-mesh links leaving each id, or null.</summary>
    public List<LinkEdge>?[] LinkEdges = [];

    /// <summary>The dense id of <paramref name="r"/>.</summary>
    public int IdOf(PolyRef r) => _tileBase[r.Slot][r.Tile] + r.Poly;

    /// <summary>Numbers the polygons of the added <paramref name="instances"/> (index = slot) and gathers their edges.</summary>
    public void Build(IReadOnlyList<NavMesh.Instance> instances, int version)
    {
        var data = new NavMeshData[instances.Count];
        for (int i = 0; i < data.Length; i++) data[i] = instances[i].Data;
        if (_tileBase.Length != data.Length) _tileBase = new int[data.Length][];
        int count = 0, edges = 0;
        for (int slot = 0; slot < data.Length; slot++)
        {
            var tiles = data[slot].Tiles;
            var bases = _tileBase[slot];
            if (bases == null || bases.Length != tiles.Length) _tileBase[slot] = bases = new int[tiles.Length];
            for (int t = 0; t < tiles.Length; t++)
            {
                bases[t] = count;
                if (tiles[t] is not { } tile) continue;
                count += tile.Polys.Length;
                edges += tile.Links.Length;
                foreach (var external in tile.External) edges += external?.Count ?? 0;
            }
        }
        _count = count;
        if (Refs.Length < count)
        {
            Refs = new PolyRef[count];
            Areas = new byte[count];
            LinkEdges = new List<LinkEdge>?[count];
        }
        if (EdgeStart.Length < count + 1) EdgeStart = new int[count + 1];
        if (EdgeTo.Length < edges)
        {
            EdgeTo = new int[edges];
            EdgeLeft = new Vector3[edges];
            EdgeRight = new Vector3[edges];
        }

        int e = 0;
        for (int slot = 0; slot < data.Length; slot++)
        {
            var d = data[slot];
            for (int t = 0; t < d.Tiles.Length; t++)
            {
                if (d.Tiles[t] is not { } tile) continue;
                for (int p = 0; p < tile.Polys.Length; p++)
                {
                    int id = _tileBase[slot][t] + p;
                    ref readonly var poly = ref tile.Polys[p];
                    Refs[id] = new PolyRef(slot, t, p);
                    Areas[id] = poly.Area;
                    EdgeStart[id] = e;
                    for (int i = poly.FirstLink; i < poly.FirstLink + poly.LinkCount; i++)
                        AddEdge(ref e, d, poly, tile.Links[i], _tileBase[slot][t] + tile.Links[i].Poly, tile.Polys[tile.Links[i].Poly].Y);
                    if (tile.External[p] is { } external)
                        foreach (var link in external)
                            AddEdge(ref e, d, poly, link, _tileBase[slot][link.Tile] + link.Poly, d.Tiles[link.Tile]!.Polys[link.Poly].Y);
                }
            }
        }
        EdgeStart[count] = e;
        ClearLinkEdges();
        BuiltAt = version;
    }

    private void AddEdge(ref int e, NavMeshData data, in NavPoly from, in NavLink link, int to, float toY)
    {
        float y = MathF.Max(from.Y, toY);
        var a = data.ToWorld(new Vector3(link.AX, y, link.AZ));
        var b = data.ToWorld(new Vector3(link.BX, y, link.BZ));
        var c = data.ToWorld(new Vector3(from.CenterX, from.Y, from.CenterZ));
        bool aIsLeft = Funnel.Cross(c, b, a) > 0;
        EdgeTo[e] = to;
        EdgeLeft[e] = aIsLeft ? a : b;
        EdgeRight[e] = aIsLeft ? b : a;
        e++;
    }

    /// <summary>Forgets every off-mesh link edge.</summary>
    public void ClearLinkEdges()
    {
        foreach (var list in LinkEdges.AsSpan(0, _count)) list?.Clear();
    }

    /// <summary>Adds an off-mesh link edge leaving <paramref name="at"/>.</summary>
    public void AddLinkEdge(PolyRef at, LinkEdge edge) => (LinkEdges[IdOf(at)] ??= new List<LinkEdge>()).Add(edge);
}
