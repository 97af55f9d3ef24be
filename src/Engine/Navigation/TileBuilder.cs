using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// Builds one tile: samples the sources into a heightfield of solid spans per cell column,
/// keeps span tops with the agent's clearance and slope, connects neighbouring tops within the
/// climb, erodes the walkable area by the agent's radius and merges what is left into
/// rectangles with links between them.
/// </summary>
/// <remarks>
/// The tile is sampled with a border of cells on every side, so erosion and connections at its
/// edges see the same neighbours as the next tile does. Cells are addressed globally (cell i
/// spans [i, i + 1) × voxel size on its axis) and heights in whole voxel heights, so two tiles
/// agree exactly about their shared edge. An instance keeps its buffers between tiles and is
/// used by one thread at a time.
/// </remarks>
internal sealed class TileBuilder
{
    private const byte Unwalkable = 0xFF;
    private const int None = -1;
    private static ReadOnlySpan<int> Dx => [-1, 0, 1, 0];
    private static ReadOnlySpan<int> Dz => [0, 1, 0, -1];

    private readonly NavMeshBuildSettings _settings;
    private readonly int _tileSize, _border, _width;
    private readonly float _cs, _ch;

    // Solid spans: a linked list per column, ordered by height.
    private readonly int[] _head;
    private int[] _sMin = new int[1024], _sMax = new int[1024], _sNext = new int[1024];
    private byte[] _sArea = new byte[1024];
    // The exact height of each span's top, which a sloped polygon follows.
    private float[] _sTop = new float[1024];
    private int _spanCount, _freeList;

    // Walkable tops: per column a run of entries.
    private readonly int[] _cellStart, _cellCount;
    private int[] _y = new int[1024], _ceil = new int[1024], _con = new int[4096], _dist = new int[1024], _poly = new int[1024];
    private float[] _h = new float[1024];
    private byte[] _area = new byte[1024];
    private int _topCount;
    private readonly Queue<int> _queue = new();

    public TileBuilder(in NavMeshBuildSettings settings)
    {
        _settings = settings;
        _tileSize = settings.TileSize;
        _border = BorderOf(settings);
        _width = _tileSize + 2 * _border;
        _cs = settings.VoxelSize;
        _ch = settings.VoxelHeight;
        _head = new int[_width * _width];
        _cellStart = new int[_width * _width];
        _cellCount = new int[_width * _width];
    }

    /// <summary>The border width in cells, which decides which sources affect a tile.</summary>
    public static int BorderOf(in NavMeshBuildSettings settings) => settings.RadiusCells + 2;

    /// <summary>
    /// Builds tile (<paramref name="tx"/>, <paramref name="tz"/>) from the <paramref name="sources"/>
    /// at <paramref name="indices"/>, taken into the mesh frame by <paramref name="toLocal"/> about
    /// <paramref name="origin"/>, limited to the cell and height ranges of <paramref name="limits"/>.
    /// </summary>
    public NavMeshTile Build(int tx, int tz, NavMeshBuildSource[] sources, ReadOnlySpan<int> indices,
        Quaternion toLocal, Vector3 origin, in CellLimits limits)
    {
        int ox = tx * _tileSize - _border, oz = tz * _tileSize - _border;
        Array.Fill(_head, None);
        _spanCount = 0;
        _freeList = None;
        foreach (int index in indices) Rasterise(new LocalShape(in sources[index], toLocal, origin), ox, oz, limits);
        Compact(limits);
        Connect();
        Erode();
        return Polygonise(tx, tz, ox, oz);
    }

    private void Rasterise(in LocalShape shape, int ox, int oz, in CellLimits limits)
    {
        // Every cell the shape overlaps with positive area is covered (conservatively, so that a
        // wall thinner than a cell still blocks); a shape that only touches a cell's edge is not in
        // it, or every floor tile would cover its neighbours' border cells. A cell's span is the
        // shape's along the line through its centre, or through a point of the overlap when the
        // shape misses the centre.
        var (firstX, lastX) = CellsOverlapping(shape.Min.X, shape.Max.X, _cs);
        var (firstZ, lastZ) = CellsOverlapping(shape.Min.Z, shape.Max.Z, _cs);
        int x0 = Math.Max(Math.Max(ox, limits.MinX), firstX), x1 = Math.Min(Math.Min(ox + _width - 1, limits.MaxX), lastX);
        int z0 = Math.Max(Math.Max(oz, limits.MinZ), firstZ), z1 = Math.Min(Math.Min(oz + _width - 1, limits.MaxZ), lastZ);
        if (shape.IsLevelBox)
        {
            RasteriseLevelBox(shape, ox, oz, x0, x1, z0, z1, limits);
            return;
        }
        float minNormal = _settings.MinWalkableNormalY;
        for (int cz = z0; cz <= z1; cz++)
        {
            float z = (cz + 0.5f) * _cs;
            for (int cx = x0; cx <= x1; cx++)
            {
                if (!shape.Column((cx + 0.5f) * _cs, z, out float bottom, out float top, out float normalY)
                    && !(shape.Overlap(cx * _cs, cz * _cs, (cx + 1) * _cs, cz * _cs + _cs, out float px, out float pz)
                         && shape.Column(px, pz, out bottom, out top, out normalY)))
                    continue;
                int sMin = (int)MathF.Round(bottom / _ch), sMax = (int)MathF.Round(top / _ch);
                if (sMax < limits.MinY - 1 || sMin > limits.MaxY + 1) continue;
                if (sMax <= sMin) sMax = sMin + 1;
                byte area = shape.Area == NavMeshArea.NotWalkable || normalY < minNormal ? Unwalkable : shape.Area;
                AddSpan((cz - oz) * _width + (cx - ox), sMin, sMax, area, top);
            }
        }
    }

    /// <summary>
    /// A box whose axes are the mesh's (level geometry, most tiles of a map): the same span over
    /// its whole footprint, with a level top. Cells whose centre it misses, at the footprint's
    /// edge, are tested as the general path does, so both cover the same cells.
    /// </summary>
    private void RasteriseLevelBox(in LocalShape shape, int ox, int oz, int x0, int x1, int z0, int z1, in CellLimits limits)
    {
        float top = shape.Center.Y + shape.Half.Y;
        int sMin = (int)MathF.Round((shape.Center.Y - shape.Half.Y) / _ch), sMax = (int)MathF.Round(top / _ch);
        if (sMax < limits.MinY - 1 || sMin > limits.MaxY + 1) return;
        if (sMax <= sMin) sMax = sMin + 1;
        byte area = shape.Area == NavMeshArea.NotWalkable ? Unwalkable : shape.Area;
        for (int cz = z0; cz <= z1; cz++)
        {
            float z = (cz + 0.5f) * _cs;
            bool zInside = MathF.Abs(z - shape.Center.Z) <= shape.Half.Z;
            for (int cx = x0; cx <= x1; cx++)
            {
                if (!(zInside && MathF.Abs((cx + 0.5f) * _cs - shape.Center.X) <= shape.Half.X)
                    && !(shape.Overlap(cx * _cs, cz * _cs, (cx + 1) * _cs, cz * _cs + _cs, out float px, out float pz) && shape.Column(px, pz, out _, out _, out _)))
                    continue;
                AddSpan((cz - oz) * _width + (cx - ox), sMin, sMax, area, top);
            }
        }
    }

    /// <summary>The cells of size <paramref name="cs"/> that the stretch from <paramref name="min"/> to <paramref name="max"/> overlaps by more than their edge.</summary>
    public static (int First, int Last) CellsOverlapping(float min, float max, float cs) => ((int)MathF.Floor(min / cs), (int)MathF.Ceiling(max / cs) - 1);

    /// <summary>Adds a solid span to a column, merging it with the spans it overlaps; the higher top keeps its area and exact height.</summary>
    private void AddSpan(int column, int sMin, int sMax, byte area, float top)
    {
        int prev = None, cur = _head[column];
        while (cur != None)
        {
            if (_sMin[cur] > sMax) break;
            if (_sMax[cur] < sMin)
            {
                prev = cur;
                cur = _sNext[cur];
                continue;
            }
            if (_sMin[cur] < sMin) sMin = _sMin[cur];
            if (_sMax[cur] > sMax)
            {
                sMax = _sMax[cur];
                area = _sArea[cur];
                top = _sTop[cur];
            }
            else if (_sMax[cur] == sMax)
            {
                if (_sArea[cur] != Unwalkable && (area == Unwalkable || _sArea[cur] > area)) area = _sArea[cur];
                top = MathF.Max(top, _sTop[cur]);
            }
            int next = _sNext[cur];
            FreeSpan(cur);
            if (prev == None) _head[column] = next;
            else _sNext[prev] = next;
            cur = next;
        }
        int span = AllocSpan();
        _sMin[span] = sMin;
        _sMax[span] = sMax;
        _sArea[span] = area;
        _sTop[span] = top;
        _sNext[span] = cur;
        if (prev == None) _head[column] = span;
        else _sNext[prev] = span;
    }

    private int AllocSpan()
    {
        if (_freeList != None)
        {
            int free = _freeList;
            _freeList = _sNext[free];
            return free;
        }
        if (_spanCount == _sMin.Length)
        {
            int n = _sMin.Length * 2;
            Array.Resize(ref _sMin, n);
            Array.Resize(ref _sMax, n);
            Array.Resize(ref _sNext, n);
            Array.Resize(ref _sArea, n);
            Array.Resize(ref _sTop, n);
        }
        return _spanCount++;
    }

    private void FreeSpan(int span)
    {
        _sNext[span] = _freeList;
        _freeList = span;
    }

    /// <summary>Keeps the walkable tops with the agent's clearance above them, inside the height limits.</summary>
    private void Compact(in CellLimits limits)
    {
        int clearance = _settings.HeightCells;
        _topCount = 0;
        for (int column = 0; column < _head.Length; column++)
        {
            _cellStart[column] = _topCount;
            for (int s = _head[column]; s != None; s = _sNext[s])
            {
                int next = _sNext[s];
                int floor = _sMax[s], ceiling = next == None ? int.MaxValue : _sMin[next];
                if (_sArea[s] == Unwalkable || floor < limits.MinY || floor > limits.MaxY) continue;
                if ((long)ceiling - floor < clearance) continue;
                if (_topCount == _y.Length) GrowTops();
                _y[_topCount] = floor;
                _h[_topCount] = _sTop[s];
                _ceil[_topCount] = ceiling;
                _area[_topCount] = _sArea[s];
                _topCount++;
            }
            _cellCount[column] = _topCount - _cellStart[column];
        }
    }

    private void GrowTops()
    {
        int n = _y.Length * 2;
        Array.Resize(ref _y, n);
        Array.Resize(ref _h, n);
        Array.Resize(ref _ceil, n);
        Array.Resize(ref _area, n);
        Array.Resize(ref _dist, n);
        Array.Resize(ref _poly, n);
        Array.Resize(ref _con, n * 4);
    }

    /// <summary>Links each top to the top of each side neighbour within the climb that leaves the agent room to pass.</summary>
    private void Connect()
    {
        int climb = _settings.ClimbCells, clearance = _settings.HeightCells;
        for (int cz = 0; cz < _width; cz++)
        {
            for (int cx = 0; cx < _width; cx++)
            {
                int column = cz * _width + cx;
                int end = _cellStart[column] + _cellCount[column];
                for (int s = _cellStart[column]; s < end; s++)
                {
                    for (int d = 0; d < 4; d++)
                    {
                        _con[s * 4 + d] = None;
                        int nx = cx + Dx[d], nz = cz + Dz[d];
                        if ((uint)nx >= (uint)_width || (uint)nz >= (uint)_width) continue;
                        int n = nz * _width + nx;
                        int nEnd = _cellStart[n] + _cellCount[n];
                        for (int t = _cellStart[n]; t < nEnd; t++)
                        {
                            if (Math.Abs(_y[t] - _y[s]) > climb) continue;
                            long room = (long)Math.Min(_ceil[s], _ceil[t]) - Math.Max(_y[s], _y[t]);
                            if (room < clearance) continue;
                            _con[s * 4 + d] = t;
                            break;
                        }
                    }
                }
            }
        }
    }

    private int Diagonal(int s, int d)
    {
        int a = _con[s * 4 + d];
        if (a != None && _con[a * 4 + (d + 1) % 4] is var viaA and not None) return viaA;
        int b = _con[s * 4 + (d + 1) % 4];
        return b != None ? _con[b * 4 + d] : None;
    }

    /// <summary>
    /// Removes tops closer than the agent's radius (in cells, measured square) to an edge: a top
    /// missing any of its eight neighbours is an edge, and tops within radius - 1 steps of one go.
    /// </summary>
    private void Erode()
    {
        int radius = _settings.RadiusCells;
        if (radius == 0)
        {
            Array.Fill(_dist, int.MaxValue, 0, _topCount);
            return;
        }
        _queue.Clear();
        for (int s = 0; s < _topCount; s++)
        {
            bool edge = false;
            for (int d = 0; d < 4 && !edge; d++) edge = _con[s * 4 + d] == None || Diagonal(s, d) == None;
            _dist[s] = edge ? 0 : int.MaxValue;
            if (edge) _queue.Enqueue(s);
        }
        while (_queue.Count > 0)
        {
            int s = _queue.Dequeue();
            int next = _dist[s] + 1;
            if (next >= radius) continue;
            for (int d = 0; d < 4; d++)
            {
                Visit(_con[s * 4 + d], next);
                Visit(Diagonal(s, d), next);
            }
        }
    }

    private void Visit(int s, int dist)
    {
        if (s == None || _dist[s] <= dist) return;
        _dist[s] = dist;
        _queue.Enqueue(s);
    }

    private bool Kept(int s) => _dist[s] >= _settings.RadiusCells;

    private bool Interior(int cx, int cz) => cx >= _border && cz >= _border && cx < _border + _tileSize && cz < _border + _tileSize;

    /// <summary>
    /// Merges kept interior tops of one area that lie on one plane into rectangles, then links
    /// them: level ground gives level rectangles, a ramp tilted ones that follow its surface.
    /// </summary>
    private NavMeshTile Polygonise(int tx, int tz, int ox, int oz)
    {
        Array.Fill(_poly, None, 0, _topCount);
        var polys = new List<NavPoly>();
        var rects = new List<(int X, int Z, int W, int H)>();
        int b = _border, t = _tileSize;
        for (int cz = b; cz < b + t; cz++)
        {
            for (int cx = b; cx < b + t; cx++)
            {
                int column = cz * _width + cx;
                int end = _cellStart[column] + _cellCount[column];
                for (int s = _cellStart[column]; s < end; s++)
                {
                    if (_poly[s] != None || !Kept(s)) continue;
                    int id = polys.Count;
                    byte area = _area[s];
                    // The plane through this top and the rise to its +x and +z neighbours (none
                    // under the tolerance, so level ground with rounding left in it stays level).
                    var plane = new Plane(_h[s], Rise(s, 2, cx + 1 < b + t, area), Rise(s, 1, cz + 1 < b + t, area));
                    // Grow along +x, then row by row along +z while the whole row fits.
                    int w = 1;
                    _poly[s] = id;
                    for (int cur = s; cx + w < b + t; w++)
                    {
                        int n = _con[cur * 4 + 2];
                        if (!Joinable(n, plane.At(w, 0), area)) break;
                        _poly[n] = id;
                        cur = n;
                    }
                    int h = 1;
                    int rowStart = s;
                    while (cz + h < b + t)
                    {
                        int first = _con[rowStart * 4 + 1];
                        if (!RowJoinable(rowStart, first, w, plane, h, area)) break;
                        for (int i = 0, cur = first; i < w; i++, cur = _con[cur * 4 + 2]) _poly[cur] = id;
                        rowStart = first;
                        h++;
                    }
                    rects.Add((cx, cz, w, h));
                    polys.Add(new NavPoly
                    {
                        MinX = (cx + ox) * _cs,
                        MinZ = (cz + oz) * _cs,
                        MaxX = (cx + ox + w) * _cs,
                        MaxZ = (cz + oz + h) * _cs,
                        Y = plane.At((w - 1) / 2f, (h - 1) / 2f),
                        SlopeX = plane.RiseX / _cs,
                        SlopeZ = plane.RiseZ / _cs,
                        Area = area,
                    });
                }
            }
        }
        return Link(tx, tz, ox, oz, polys, rects);
    }

    /// <summary>A surface through a seed top: its height there and its rise per cell along +x and +z.</summary>
    private readonly record struct Plane(float Height, float RiseX, float RiseZ)
    {
        public float At(float cellsX, float cellsZ) => Height + RiseX * cellsX + RiseZ * cellsZ;
    }

    // How far a top may lie off its polygon's plane: half a cell height, as far as rounding moves a top.
    private float Tolerance => _ch * 0.5f;

    /// <summary>The rise from top <paramref name="s"/> to its neighbour in direction <paramref name="d"/> when that can join its polygon; 0 otherwise or when under the tolerance.</summary>
    private float Rise(int s, int d, bool inside, byte area)
    {
        int n = inside ? _con[s * 4 + d] : None;
        if (n == None || _poly[n] != None || !Kept(n) || _area[n] != area) return 0;
        float rise = _h[n] - _h[s];
        return MathF.Abs(rise) <= Tolerance ? 0 : rise;
    }

    private bool Joinable(int s, float height, byte area) => s != None && _poly[s] == None && Kept(s) && _area[s] == area && MathF.Abs(_h[s] - height) <= Tolerance;

    private bool RowJoinable(int below, int first, int w, Plane plane, int row, byte area)
    {
        for (int i = 0, under = below, cur = first; i < w; i++)
        {
            if (!Joinable(cur, plane.At(i, row), area) || _con[under * 4 + 1] != cur) return false;
            if (i == w - 1) break;
            under = _con[under * 4 + 2];
            int next = _con[cur * 4 + 2];
            if (next == None) return false;
            cur = next;
        }
        return true;
    }

    private int TopOf(int cx, int cz, int poly)
    {
        int column = cz * _width + cx;
        int end = _cellStart[column] + _cellCount[column];
        for (int s = _cellStart[column]; s < end; s++)
            if (_poly[s] == poly) return s;
        return None;
    }

    /// <summary>Walks every rectangle's four sides cell by cell, making one link per run of cells that face the same polygon.</summary>
    private NavMeshTile Link(int tx, int tz, int ox, int oz, List<NavPoly> polys, List<(int X, int Z, int W, int H)> rects)
    {
        var links = new List<NavLink>();
        var edges = new List<EdgeSpan>[] { new(), new(), new(), new() };
        var polyArray = polys.ToArray();
        int b = _border, t = _tileSize;
        for (int p = 0; p < rects.Count; p++)
        {
            var (rx, rz, w, h) = rects[p];
            polyArray[p].FirstLink = links.Count;
            for (int d = 0; d < 4; d++)
            {
                int count = d is 0 or 2 ? h : w;
                int runTarget = None, runStart = 0;
                for (int i = 0; i <= count; i++)
                {
                    int target = None;
                    if (i < count)
                    {
                        int cx = d switch { 0 => rx, 2 => rx + w - 1, _ => rx + i };
                        int cz = d switch { 1 => rz + h - 1, 3 => rz, _ => rz + i };
                        int s = TopOf(cx, cz, p);
                        int n = s == None ? None : _con[s * 4 + d];
                        if (n != None && Kept(n))
                        {
                            int nx = cx + Dx[d], nz = cz + Dz[d];
                            if (Interior(nx, nz)) target = _poly[n];
                            else edges[d].Add(new EdgeSpan(d is 0 or 2 ? cz + oz : cx + ox, p, _y[s], _y[n]));
                        }
                    }
                    if (target == runTarget) continue;
                    if (runTarget != None) links.Add(Portal(d, rx + ox, rz + oz, w, h, runStart, i, runTarget));
                    runTarget = target;
                    runStart = i;
                }
            }
            polyArray[p].LinkCount = links.Count - polyArray[p].FirstLink;
        }
        var sides = new EdgeSpan[4][];
        for (int d = 0; d < 4; d++)
        {
            sides[d] = edges[d].ToArray();
            Array.Sort(sides[d], static (a, b) => a.Along != b.Along ? a.Along.CompareTo(b.Along) : a.Y.CompareTo(b.Y));
        }
        return new NavMeshTile(tx, tz, polyArray, links.ToArray(), sides);
    }

    private NavLink Portal(int d, int gx, int gz, int w, int h, int from, int to, int target)
    {
        float ax, az, bx, bz;
        switch (d)
        {
            case 0: ax = bx = gx * _cs; az = (gz + from) * _cs; bz = (gz + to) * _cs; break;
            case 2: ax = bx = (gx + w) * _cs; az = (gz + from) * _cs; bz = (gz + to) * _cs; break;
            case 1: az = bz = (gz + h) * _cs; ax = (gx + from) * _cs; bx = (gx + to) * _cs; break;
            default: az = bz = gz * _cs; ax = (gx + from) * _cs; bx = (gx + to) * _cs; break;
        }
        return new NavLink { Tile = None, Poly = target, AX = ax, AZ = az, BX = bx, BZ = bz };
    }
}
