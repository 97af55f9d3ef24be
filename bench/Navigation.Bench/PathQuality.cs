using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;

namespace Kelvora.Navigation.Bench;

/// <summary>
/// How much longer the mesh's paths are than the exact shortest paths over the same walkable
/// area. The area is read back from the mesh cell by cell (a cell is walkable when the mesh
/// covers its centre at the level measured); the exact path is a shortest path in the visibility
/// graph of the area's inner corners, the only points where a shortest path on a union of cells
/// can bend.
/// </summary>
internal sealed class PathQuality
{
    private const float Cell = 0.25f;
    private readonly float _minX, _minZ;
    private readonly int _nx, _nz;
    private readonly bool[] _walkable;
    private readonly List<Vector2> _corners = new();
    private readonly List<(int To, float Length)>[] _edges;

    /// <summary>Reads the walkable area at height <paramref name="level"/> over the rectangle from the added mesh data.</summary>
    public PathQuality(float minX, float minZ, float maxX, float maxZ, float level)
    {
        _minX = minX;
        _minZ = minZ;
        _nx = (int)MathF.Round((maxX - minX) / Cell);
        _nz = (int)MathF.Round((maxZ - minZ) / Cell);
        _walkable = new bool[_nx * _nz];
        for (int z = 0; z < _nz; z++)
            for (int x = 0; x < _nx; x++)
            {
                var centre = new Vector3(minX + (x + 0.5f) * Cell, level, minZ + (z + 0.5f) * Cell);
                _walkable[z * _nx + x] = NavMesh.SamplePosition(centre, out var hit, 0.01f, NavMesh.AllAreas)
                    && MathF.Abs(hit.Position.X - centre.X) < 1e-4f && MathF.Abs(hit.Position.Z - centre.Z) < 1e-4f;
            }
        // Inner corners: grid points with three of their four cells walkable, or two diagonal ones.
        for (int z = 1; z < _nz; z++)
            for (int x = 1; x < _nx; x++)
            {
                bool a = Walkable(x - 1, z - 1), b = Walkable(x, z - 1), c = Walkable(x - 1, z), d = Walkable(x, z);
                int count = (a ? 1 : 0) + (b ? 1 : 0) + (c ? 1 : 0) + (d ? 1 : 0);
                if (count == 3 || (count == 2 && a == d)) _corners.Add(new Vector2(minX + x * Cell, minZ + z * Cell));
            }
        _edges = new List<(int, float)>[_corners.Count + 2];
        for (int i = 0; i < _edges.Length; i++) _edges[i] = new List<(int, float)>();
        for (int i = 0; i < _corners.Count; i++)
            for (int j = i + 1; j < _corners.Count; j++)
                if (Visible(_corners[i], _corners[j]))
                {
                    float length = Vector2.Distance(_corners[i], _corners[j]);
                    _edges[i].Add((j, length));
                    _edges[j].Add((i, length));
                }
    }

    public int CornerCount => _corners.Count;

    private bool Walkable(int x, int z) => x >= 0 && z >= 0 && x < _nx && z < _nz && _walkable[z * _nx + x];

    /// <summary>Whether a point lies in the walkable area (on a cell or on the edge of one).</summary>
    public bool Contains(Vector2 p)
    {
        float fx = (p.X - _minX) / Cell, fz = (p.Y - _minZ) / Cell;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        bool onX = MathF.Abs(fx - MathF.Round(fx)) < 1e-4f, onZ = MathF.Abs(fz - MathF.Round(fz)) < 1e-4f;
        int rx = (int)MathF.Round(fx), rz = (int)MathF.Round(fz);
        for (int dx = onX ? -1 : 0; dx <= 0; dx++)
            for (int dz = onZ ? -1 : 0; dz <= 0; dz++)
                if (Walkable((onX ? rx : x) + dx, (onZ ? rz : z) + dz)) return true;
        return false;
    }

    /// <summary>
    /// Whether the segment lies in the walkable area: split where it crosses grid lines, the middle
    /// of every piece must be in a walkable cell (or, for a piece along a grid line, beside one).
    /// </summary>
    private bool Visible(Vector2 p, Vector2 q)
    {
        var d = q - p;
        float t = 0;
        int guard = 4 * (_nx + _nz) + 4;
        while (t < 1 && guard-- > 0)
        {
            float next = 1;
            next = MathF.Min(next, NextCrossing(p.X - _minX, d.X, t));
            next = MathF.Min(next, NextCrossing(p.Y - _minZ, d.Y, t));
            if (!Contains(p + d * ((t + next) / 2))) return false;
            t = next;
        }
        return true;
    }

    /// <summary>The parameter after <paramref name="t"/> where o + d t next crosses a grid line (1 beyond the end).</summary>
    private static float NextCrossing(float o, float d, float t)
    {
        if (MathF.Abs(d) < 1e-9f) return 1;
        float at = (o + d * t) / Cell;
        float line = d > 0 ? MathF.Floor(at + 1e-4f) + 1 : MathF.Ceiling(at - 1e-4f) - 1;
        float next = (line * Cell - o) / d;
        return next > t + 1e-7f ? next : 1;
    }

    /// <summary>The exact shortest distance from a to b over the walkable area (infinity when none).</summary>
    public float Shortest(Vector2 a, Vector2 b)
    {
        if (Visible(a, b)) return Vector2.Distance(a, b);
        int n = _corners.Count, start = n, goal = n + 1;
        var dist = new float[n + 2];
        Array.Fill(dist, float.PositiveInfinity);
        var toGoal = new float[n];
        for (int i = 0; i < n; i++) toGoal[i] = Visible(_corners[i], b) ? Vector2.Distance(_corners[i], b) : float.PositiveInfinity;
        var open = new PriorityQueue<int, float>();
        for (int i = 0; i < n; i++)
            if (Visible(a, _corners[i]))
            {
                dist[i] = Vector2.Distance(a, _corners[i]);
                open.Enqueue(i, dist[i] + Vector2.Distance(_corners[i], b));
            }
        dist[start] = 0;
        var closed = new bool[n];
        while (open.TryDequeue(out int u, out float f))
        {
            if (f >= dist[goal]) break;
            if (closed[u]) continue;
            closed[u] = true;
            if (dist[u] + toGoal[u] < dist[goal]) dist[goal] = dist[u] + toGoal[u];
            foreach (var (v, length) in _edges[u])
            {
                float g = dist[u] + length;
                if (g >= dist[v]) continue;
                dist[v] = g;
                open.Enqueue(v, g + Vector2.Distance(_corners[v], b));
            }
        }
        return dist[goal];
    }

    /// <summary>
    /// Paths between <paramref name="pairs"/> random pairs of points in the area at least 1 apart,
    /// half on whole numbers and half anywhere: the worst ratio of the mesh path's length to the
    /// exact one, and the pair it was found for.
    /// </summary>
    public (double Worst, string Where, int Measured) Measure(int pairs, float level, int seed)
    {
        var random = new Random(seed);
        var path = new NavMeshPath();
        double worst = 1;
        string where = "";
        int measured = 0;
        float spanX = _nx * Cell, spanZ = _nz * Cell;
        Vector2 Pick(bool whole)
        {
            while (true)
            {
                var p = whole
                    ? new Vector2(MathF.Round(_minX + random.NextSingle() * spanX), MathF.Round(_minZ + random.NextSingle() * spanZ))
                    : new Vector2(_minX + random.NextSingle() * spanX, _minZ + random.NextSingle() * spanZ);
                if (Contains(p)) return p;
            }
        }
        for (int i = 0; i < pairs; i++)
        {
            bool whole = i % 2 == 0;
            var a = Pick(whole);
            var b = Pick(whole);
            if (Vector2.Distance(a, b) < 1) continue;
            float exact = Shortest(a, b);
            if (!float.IsFinite(exact)) continue;
            measured++;
            var from = new Vector3(a.X, level, a.Y);
            var to = new Vector3(b.X, level, b.Y);
            double length = double.PositiveInfinity;
            if (NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.PathComplete)
            {
                length = 0;
                var corners = path.Corners;
                for (int c = 1; c < corners.Length; c++)
                    length += Vector2.Distance(new Vector2(corners[c - 1].X, corners[c - 1].Z), new Vector2(corners[c].X, corners[c].Z));
            }
            double ratio = length / exact;
            if (ratio > worst)
            {
                worst = ratio;
                where = $"{a} -> {b}: {length:0.000} against {exact:0.000}";
            }
        }
        return (worst, where, measured);
    }

    /// <summary>Builds <paramref name="sources"/>, measures the paths over the area and removes the data again.</summary>
    public static (double Worst, string Where, int Measured, int Corners) Of(List<NavMeshBuildSource> sources, Bounds box,
        float minX, float minZ, float maxX, float maxZ, float level, int pairs, int seed)
    {
        var data = NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, box, Vector3.Zero, Quaternion.Identity);
        var instance = NavMesh.AddNavMeshData(data);
        try
        {
            var quality = new PathQuality(minX, minZ, maxX, maxZ, level);
            var (worst, where, measured) = quality.Measure(pairs, level, seed);
            return (worst, where, measured, quality.CornerCount);
        }
        finally
        {
            instance.Remove();
        }
    }
}
