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

    /// <summary>
    /// Whether each edge's left or right end lies at the end of a wall (a stretch of polygon edge
    /// no other polygon shares): only there can a shortest path bend. The other ends are where
    /// the rectangles of open floor happen to meet.
    /// </summary>
    public bool[] EdgeLeftAtWall = [], EdgeRightAtWall = [];

    /// <summary>
    /// The vertex each edge's left and right end is: ends at one point of one data and height
    /// share a vertex, so a search can tell that two portals meet at the same corner.
    /// </summary>
    public int[] EdgeLeftVertex = [], EdgeRightVertex = [];

    /// <summary>Each portal's length seen from above.</summary>
    public float[] EdgeLength = [];

    /// <summary>Number of distinct portal ends.</summary>
    public int VertexCount { get; private set; }

    /// <summary>The areas (as bits) some polygon has.</summary>
    public int AreasPresent { get; private set; }

    /// <summary>Number of off-mesh link edges; each has its <see cref="LinkEdge.Id"/> below it.</summary>
    public int LinkEdgeCount { get; private set; }

    /// <summary>Whether some link costs less than its length, so a straight walk need not be the cheapest way.</summary>
    public bool CheapLinks { get; private set; }

    private readonly HashSet<long> _wallEnds = new();
    private readonly Dictionary<(int Slot, long At, int Y), int> _vertices = new();
    private readonly List<(float From, float To)>[] _sides = [new(), new(), new(), new()];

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
            EdgeLeftAtWall = new bool[edges];
            EdgeRightAtWall = new bool[edges];
            EdgeLeftVertex = new int[edges];
            EdgeRightVertex = new int[edges];
            EdgeLength = new float[edges];
        }
        _vertices.Clear();
        int areas = 0;

        int e = 0;
        for (int slot = 0; slot < data.Length; slot++)
        {
            var d = data[slot];
            FindWallEnds(d);
            for (int t = 0; t < d.Tiles.Length; t++)
            {
                if (d.Tiles[t] is not { } tile) continue;
                for (int p = 0; p < tile.Polys.Length; p++)
                {
                    int id = _tileBase[slot][t] + p;
                    ref readonly var poly = ref tile.Polys[p];
                    Refs[id] = new PolyRef(slot, t, p);
                    Areas[id] = poly.Area;
                    areas |= 1 << poly.Area;
                    EdgeStart[id] = e;
                    for (int i = poly.FirstLink; i < poly.FirstLink + poly.LinkCount; i++)
                        AddEdge(ref e, slot, d, poly, tile.Links[i], _tileBase[slot][t] + tile.Links[i].Poly, tile.Polys[tile.Links[i].Poly]);
                    if (tile.External[p] is { } external)
                        foreach (var link in external)
                            AddEdge(ref e, slot, d, poly, link, _tileBase[slot][link.Tile] + link.Poly, d.Tiles[link.Tile]!.Polys[link.Poly]);
                }
            }
        }
        EdgeStart[count] = e;
        VertexCount = _vertices.Count;
        AreasPresent = areas;
        ClearLinkEdges();
        BuiltAt = version;
    }

    private static long Key(float x, float z) => ((long)MathF.Round(x * 64) << 32) ^ (uint)(int)MathF.Round(z * 64);

    /// <summary>Gathers the ends of every wall stretch of <paramref name="data"/>'s polygons, in its local frame.</summary>
    private void FindWallEnds(NavMeshData data)
    {
        const float Tolerance = 1e-4f;
        _wallEnds.Clear();
        foreach (var tile in data.Tiles)
        {
            if (tile == null) continue;
            for (int p = 0; p < tile.Polys.Length; p++)
            {
                ref readonly var poly = ref tile.Polys[p];
                foreach (var side in _sides) side.Clear();
                for (int i = poly.FirstLink; i < poly.FirstLink + poly.LinkCount; i++) AddCovered(poly, tile.Links[i]);
                if (tile.External[p] is { } external)
                    foreach (var link in external) AddCovered(poly, link);
                // Sides 0 and 2 run along z at x = MinX and MaxX; sides 1 and 3 along x at z = MaxZ and MinZ.
                for (int side = 0; side < 4; side++)
                {
                    bool alongZ = side % 2 == 0;
                    float fixedAt = side switch { 0 => poly.MinX, 1 => poly.MaxZ, 2 => poly.MaxX, _ => poly.MinZ };
                    float cursor = alongZ ? poly.MinZ : poly.MinX, end = alongZ ? poly.MaxZ : poly.MaxX;
                    var covered = _sides[side];
                    covered.Sort();
                    foreach (var (from, to) in covered)
                    {
                        if (from > cursor + Tolerance) AddWall(alongZ, fixedAt, cursor, from);
                        cursor = MathF.Max(cursor, to);
                    }
                    if (end > cursor + Tolerance) AddWall(alongZ, fixedAt, cursor, end);
                }
            }
        }
    }

    private void AddCovered(in NavPoly poly, in NavLink link)
    {
        if (link.AX == link.BX)
            _sides[link.AX == poly.MinX ? 0 : 2].Add((MathF.Min(link.AZ, link.BZ), MathF.Max(link.AZ, link.BZ)));
        else
            _sides[link.AZ == poly.MaxZ ? 1 : 3].Add((MathF.Min(link.AX, link.BX), MathF.Max(link.AX, link.BX)));
    }

    private void AddWall(bool alongZ, float fixedAt, float from, float to)
    {
        _wallEnds.Add(alongZ ? Key(fixedAt, from) : Key(from, fixedAt));
        _wallEnds.Add(alongZ ? Key(fixedAt, to) : Key(to, fixedAt));
    }

    private void AddEdge(ref int e, int slot, NavMeshData data, in NavPoly from, in NavLink link, int to, in NavPoly toPoly)
    {
        // A portal end lies at the higher of the two surfaces there (a step's top edge).
        float ay = MathF.Max(from.HeightAt(link.AX, link.AZ), toPoly.HeightAt(link.AX, link.AZ));
        float by = MathF.Max(from.HeightAt(link.BX, link.BZ), toPoly.HeightAt(link.BX, link.BZ));
        var a = data.ToWorld(new Vector3(link.AX, ay, link.AZ));
        var b = data.ToWorld(new Vector3(link.BX, by, link.BZ));
        var c = data.ToWorld(new Vector3(from.CenterX, from.Y, from.CenterZ));
        bool aIsLeft = Funnel.Cross(c, b, a) > 0;
        EdgeTo[e] = to;
        EdgeLeft[e] = aIsLeft ? a : b;
        EdgeRight[e] = aIsLeft ? b : a;
        EdgeLength[e] = new Vector2(b.X - a.X, b.Z - a.Z).Length();
        bool aAtWall = _wallEnds.Contains(Key(link.AX, link.AZ)), bAtWall = _wallEnds.Contains(Key(link.BX, link.BZ));
        EdgeLeftAtWall[e] = aIsLeft ? aAtWall : bAtWall;
        EdgeRightAtWall[e] = aIsLeft ? bAtWall : aAtWall;
        int aVertex = VertexOf(slot, Key(link.AX, link.AZ), (int)MathF.Round(ay * 64)), bVertex = VertexOf(slot, Key(link.BX, link.BZ), (int)MathF.Round(by * 64));
        EdgeLeftVertex[e] = aIsLeft ? aVertex : bVertex;
        EdgeRightVertex[e] = aIsLeft ? bVertex : aVertex;
        e++;
    }

    private int VertexOf(int slot, long at, int height)
    {
        if (!_vertices.TryGetValue((slot, at, height), out int id)) _vertices[(slot, at, height)] = id = _vertices.Count;
        return id;
    }

    /// <summary>Forgets every off-mesh link edge.</summary>
    public void ClearLinkEdges()
    {
        foreach (var list in LinkEdges.AsSpan(0, _count)) list?.Clear();
        LinkEdgeCount = 0;
        CheapLinks = false;
    }

    /// <summary>Adds an off-mesh link edge leaving <paramref name="at"/>, numbering it.</summary>
    public void AddLinkEdge(PolyRef at, LinkEdge edge)
    {
        CheapLinks |= edge.Link.CostFactor < 1;
        (LinkEdges[IdOf(at)] ??= new List<LinkEdge>()).Add(edge with { Id = LinkEdgeCount++ });
    }
}
