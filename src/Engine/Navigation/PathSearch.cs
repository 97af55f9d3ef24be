using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// A* over the polygons of all added data, through shared edges and off-mesh links, then
/// string-pulling of the corridor into corners. Each polygon is entered where the straight line
/// toward the goal crosses the edge stretch it was reached through (or that stretch's nearest
/// end); costs are straight distances between those points.
/// </summary>
/// <remarks>One instance serves every query on the main thread and keeps its buffers, so a query allocates nothing but its result.</remarks>
internal sealed class PathSearch
{
    private struct Node
    {
        public int Parent;
        public float G;
        public Vector3 Pos;
        public Vector3 Left, Right;
        public OffMeshLink? Link;
        public Vector3 LinkFrom;
    }

    // Per polygon id; a node belongs to this query when its stamp equals the query's generation,
    // so nothing is cleared between queries.
    private Node[] _nodes = [];
    private int[] _openedAt = [], _closedAt = [], _goalAt = [];
    private int _generation;
    private PolyGraph _graph = null!;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _chain = new();
    private readonly List<(Vector3 Left, Vector3 Right)> _portals = new();
    private readonly List<Vector3> _corners = new();

    /// <summary>
    /// Searches from the polygons <paramref name="starts"/> (all containing <paramref name="startPoint"/>)
    /// to any of <paramref name="goals"/> (all containing <paramref name="goalPoint"/>); the first of
    /// each is the polygon the point was found in.
    /// </summary>
    public bool Run(PolyGraph graph, List<PolyRef> starts, Vector3 startPoint, List<PolyRef> goals, Vector3 goalPoint, int areaMask, NavMeshPath path)
    {
        Prepare(graph);
        _open.Clear();
        foreach (var g in goals) _goalAt[graph.IdOf(g)] = _generation;
        float firstH = Vector3.Distance(startPoint, goalPoint);
        foreach (var s in starts)
        {
            int id = graph.IdOf(s);
            _openedAt[id] = _generation;
            _nodes[id] = new Node { Parent = -1, G = 0, Pos = startPoint };
            _open.Enqueue(id, firstH);
        }
        int best = graph.IdOf(starts[0]);
        float bestH = firstH;
        int reached = -1;
        while (_open.TryDequeue(out int current, out _))
        {
            if (_closedAt[current] == _generation) continue;
            _closedAt[current] = _generation;
            if (_goalAt[current] == _generation)
            {
                reached = current;
                break;
            }
            Expand(current, goalPoint, areaMask, ref best, ref bestH);
        }

        var status = reached >= 0 ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        int last = reached >= 0 ? reached : best;
        var endPoint = goalPoint;
        if (reached < 0)
        {
            var bestRef = graph.Refs[best];
            var data = NavMesh.DataOf(bestRef);
            ref readonly var p = ref NavMesh.PolyOf(bestRef);
            var local = data.ToLocal(goalPoint);
            endPoint = data.ToWorld(new Vector3(Math.Clamp(local.X, p.MinX, p.MaxX), p.Y, Math.Clamp(local.Z, p.MinZ, p.MaxZ)));
        }
        BuildCorners(last, startPoint, endPoint, path);
        path.Status = status;
        return true;
    }

    /// <summary>Sizes the per-id arrays to the graph and starts a new generation.</summary>
    private void Prepare(PolyGraph graph)
    {
        _graph = graph;
        if (_nodes.Length < graph.Count)
        {
            int n = Math.Max(graph.Count, _nodes.Length * 2);
            _nodes = new Node[n];
            _openedAt = new int[n];
            _closedAt = new int[n];
            _goalAt = new int[n];
            _generation = 0;
        }
        if (_generation == int.MaxValue)
        {
            Array.Clear(_openedAt);
            Array.Clear(_closedAt);
            Array.Clear(_goalAt);
            _generation = 0;
        }
        _generation++;
    }

    private void Expand(int current, Vector3 goalPoint, int areaMask, ref int best, ref float bestH)
    {
        var graph = _graph;
        float g0 = _nodes[current].G;
        var pos0 = _nodes[current].Pos;
        for (int e = graph.EdgeStart[current], end = graph.EdgeStart[current + 1]; e < end; e++)
        {
            int to = graph.EdgeTo[e];
            if ((areaMask & (1 << graph.Areas[to])) == 0) continue;
            var entry = Entry(pos0, goalPoint, graph.EdgeLeft[e], graph.EdgeRight[e]);
            if (!Open(to, current, g0 + Vector3.Distance(pos0, entry), entry, goalPoint, ref best, ref bestH)) continue;
            _nodes[to].Left = graph.EdgeLeft[e];
            _nodes[to].Right = graph.EdgeRight[e];
            _nodes[to].Link = null;
        }
        if (graph.LinkEdges[current] is not { Count: > 0 } links) return;
        foreach (var edge in links)
        {
            int to = graph.IdOf(edge.To);
            if ((areaMask & (1 << edge.Link.Area)) == 0 || (areaMask & (1 << graph.Areas[to])) == 0) continue;
            float g = g0 + Vector3.Distance(pos0, edge.From) + Vector3.Distance(edge.From, edge.ToPoint) * edge.Link.CostFactor;
            if (!Open(to, current, g, edge.ToPoint, goalPoint, ref best, ref bestH)) continue;
            _nodes[to].Link = edge.Link;
            _nodes[to].LinkFrom = edge.From;
        }
    }

    /// <summary>
    /// Where a walker at <paramref name="from"/> heading for <paramref name="goal"/> crosses the
    /// portal from <paramref name="a"/> to <paramref name="b"/>: where the straight line meets it,
    /// or the portal end nearest to that. Edge midpoints instead would make a corridor through a
    /// tile corner cost as much as one along the straight line.
    /// </summary>
    private static Vector3 Entry(Vector3 from, Vector3 goal, Vector3 a, Vector3 b)
    {
        float ax = b.X - a.X, az = b.Z - a.Z;
        float dx = goal.X - from.X, dz = goal.Z - from.Z;
        float denominator = dx * az - dz * ax;
        float t;
        if (MathF.Abs(denominator) > 1e-9f) t = (dx * (from.Z - a.Z) - dz * (from.X - a.X)) / denominator;
        else
        {
            // Heading along the portal: the point of it nearest to the walker.
            float length2 = ax * ax + az * az;
            t = length2 > 1e-12f ? ((from.X - a.X) * ax + (from.Z - a.Z) * az) / length2 : 0;
        }
        return Vector3.Lerp(a, b, Math.Clamp(t, 0, 1));
    }

    /// <summary>Opens or improves the node of <paramref name="id"/>; false when nothing changed.</summary>
    private bool Open(int id, int parent, float g, Vector3 pos, Vector3 goalPoint, ref int best, ref float bestH)
    {
        if (_openedAt[id] == _generation)
        {
            if (_closedAt[id] == _generation || g >= _nodes[id].G) return false;
        }
        else _openedAt[id] = _generation;
        ref var node = ref _nodes[id];
        node.Parent = parent;
        node.G = g;
        node.Pos = pos;
        float h = Vector3.Distance(pos, goalPoint);
        if (h < bestH)
        {
            bestH = h;
            best = id;
        }
        _open.Enqueue(id, g + h);
        return true;
    }

    private void BuildCorners(int last, Vector3 startPoint, Vector3 endPoint, NavMeshPath path)
    {
        _chain.Clear();
        for (int n = last; n >= 0; n = _nodes[n].Parent) _chain.Add(n);
        _chain.Reverse();
        _corners.Clear();
        _portals.Clear();
        path.LinkCorners.Clear();
        var segmentStart = startPoint;
        for (int i = 1; i < _chain.Count; i++)
        {
            ref readonly var node = ref _nodes[_chain[i]];
            if (node.Link == null)
            {
                _portals.Add((node.Left, node.Right));
                continue;
            }
            Funnel.Pull(segmentStart, _portals, node.LinkFrom, _corners);
            path.LinkCorners.Add((_corners.Count - 1, node.Link, node.LinkFrom, node.Pos));
            _corners.Add(node.Pos);
            segmentStart = node.Pos;
            _portals.Clear();
        }
        Funnel.Pull(segmentStart, _portals, endPoint, _corners);
        path.Set(_corners, NavMeshPathStatus.PathComplete);
    }
}
