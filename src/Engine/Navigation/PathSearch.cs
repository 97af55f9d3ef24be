using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// A* over points on the portals of all added data, through shared edges and off-mesh links,
/// then string-pulling of the corridor of polygons into corners: the search for paths over
/// areas of different costs (a straight line over two costs bends where the cost changes, which
/// <see cref="IntervalSearch"/>, exact over ground of one cost, does not model).
/// </summary>
/// <remarks>
/// A shortest path over the mesh bends only at the ends of walls, so a portal is crossed at one
/// of its ends that lies at a wall's end, or where the straight line toward the goal meets it
/// (or the nearer end). A search state is one such point, reached inside the polygon beyond the
/// portal, and remembers the straight line it came by: the line's start (the apex) and the
/// wedge of directions from there that pass every portal since. A next point inside the wedge
/// is reached straight from the apex; one outside it from the state's own point (the polygon is
/// convex, so it is in sight). Costs are thus lengths of lines on the mesh that bend only where
/// they must, and the corridor found goes round the side of an obstacle that is shorter. One
/// point per polygon (the middle of the edge it was entered by) picked corridors round the wrong
/// side. One instance serves every query on the main thread and keeps its buffers, so a query
/// allocates nothing but its result.
/// </remarks>
internal sealed class PathSearch
{
    private struct Node
    {
        public int Parent;
        public int Poly;
        public int Edge;
        public float G;
        public Vector3 Pos;
        // The line to Pos runs straight from Apex (cost ApexG up to it) through every portal since;
        // Left and Right are the tightest portal ends on each side seen from the apex, the wedge a
        // further straight line from it may pass (any direction while Wide).
        public Vector3 Apex, Left, Right;
        public float ApexG;
        public bool Wide;
        // The area cost of every polygon the straight line has crossed since the apex.
        public float ApexCost;
        public OffMeshLink? Link;
        public Vector3 LinkFrom;
    }

    // State ids: 3 per edge (left end, right end, line crossing), then one per polygon for an
    // arrival by off-mesh link, then one per polygon for a start in it, then the goal. A state
    // belongs to this query when its stamp equals the query's generation, so nothing is cleared
    // between queries.
    private Node[] _nodes = [];
    private int[] _openedAt = [], _closedAt = [], _goalAt = [];
    private int _generation;
    private int _linkBase, _startBase, _goal;
    private PolyGraph _graph = null!;
    private float[] _costs = [];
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
        _costs = NavMesh.AreaCosts;
        _open.Clear();
        foreach (var g in goals) _goalAt[graph.IdOf(g)] = _generation;
        float firstH = Vector3.Distance(startPoint, goalPoint);
        foreach (var s in starts)
        {
            int poly = graph.IdOf(s);
            int id = _startBase + poly;
            _openedAt[id] = _generation;
            _nodes[id] = new Node { Parent = -1, Poly = poly, Edge = -1, G = 0, Pos = startPoint, Apex = startPoint, Wide = true, ApexCost = CostOf(poly) };
            _open.Enqueue(id, firstH);
        }
        int best = _startBase + graph.IdOf(starts[0]);
        float bestH = firstH;
        bool reached = false;
        while (_open.TryDequeue(out int current, out _))
        {
            if (current == _goal)
            {
                reached = true;
                break;
            }
            if (_closedAt[current] == _generation) continue;
            _closedAt[current] = _generation;
            Expand(current, goalPoint, areaMask, ref best, ref bestH);
        }

        var status = reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        int last = reached ? _nodes[_goal].Parent : best;
        var endPoint = goalPoint;
        if (!reached) endPoint = NavMesh.NearestPointIn(graph.Refs[_nodes[best].Poly], goalPoint);
        BuildCorners(last, startPoint, endPoint, path);
        path.Status = status;
        return true;
    }

    /// <summary>Sizes the per-state arrays to the graph and starts a new generation.</summary>
    private void Prepare(PolyGraph graph)
    {
        _graph = graph;
        int edges = graph.EdgeStart[graph.Count];
        _linkBase = 3 * edges;
        _startBase = _linkBase + graph.Count;
        _goal = _startBase + graph.Count;
        int states = _goal + 1;
        if (_nodes.Length < states)
        {
            int n = Math.Max(states, _nodes.Length * 2);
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
        ref readonly var from = ref _nodes[current];
        int poly = from.Poly;
        float cost = CostOf(poly);
        if (_goalAt[poly] == _generation)
            Open(_goal, current, poly, -1, Advance(from, cost, goalPoint, goalPoint, goalPoint), goalPoint, goalPoint, ref best, ref bestH);
        // Straight back into the polygon just left gains nothing and would fold the corridor.
        int cameFrom = from.Parent >= 0 ? _nodes[from.Parent].Poly : -1;
        for (int e = graph.EdgeStart[poly], end = graph.EdgeStart[poly + 1]; e < end; e++)
        {
            int to = graph.EdgeTo[e];
            if (to == cameFrom || (areaMask & (1 << graph.Areas[to])) == 0) continue;
            var left = graph.EdgeLeft[e];
            var right = graph.EdgeRight[e];
            // Where the line toward the goal crosses, from the apex while it sees there, else from
            // the state's own point (where the line then bends).
            var crossing = Crossing(from.Apex, goalPoint, left, right);
            if (!Sees(from, cost, crossing) || Vector3.DistanceSquared(crossing, left) <= 1e-8f || Vector3.DistanceSquared(crossing, right) <= 1e-8f)
                crossing = Crossing(from.Pos, goalPoint, left, right);
            if (graph.EdgeLeftAtWall[e]) Open(3 * e, current, to, e, Advance(from, cost, left, right, left), left, goalPoint, ref best, ref bestH);
            if (graph.EdgeRightAtWall[e]) Open(3 * e + 1, current, to, e, Advance(from, cost, left, right, right), right, goalPoint, ref best, ref bestH);
            if ((Vector3.DistanceSquared(crossing, left) > 1e-8f || !graph.EdgeLeftAtWall[e]) && (Vector3.DistanceSquared(crossing, right) > 1e-8f || !graph.EdgeRightAtWall[e]))
                Open(3 * e + 2, current, to, e, Advance(from, cost, left, right, crossing), crossing, goalPoint, ref best, ref bestH);
        }
        if (graph.LinkEdges[poly] is not { Count: > 0 } links) return;
        foreach (var edge in links)
        {
            int to = graph.IdOf(edge.To);
            if ((areaMask & (1 << edge.Link.Area)) == 0 || (areaMask & (1 << graph.Areas[to])) == 0) continue;
            float g = Advance(from, cost, edge.From, edge.From, edge.From).G + Vector3.Distance(edge.From, edge.ToPoint) * edge.Link.CostFactor;
            // Beyond a link the line starts afresh at its end.
            var step = new Step(g, edge.ToPoint, g, edge.ToPoint, edge.ToPoint, true, CostOf(to));
            if (!Open(_linkBase + to, current, to, -1, step, edge.ToPoint, goalPoint, ref best, ref bestH)) continue;
            _nodes[_linkBase + to].Link = edge.Link;
            _nodes[_linkBase + to].LinkFrom = edge.From;
        }
    }

    private readonly record struct Step(float G, Vector3 Apex, float ApexG, Vector3 Left, Vector3 Right, bool Wide, float ApexCost);

    private float CostOf(int poly) => _costs[_graph.Areas[poly]];

    /// <summary>
    /// Whether <paramref name="q"/>, in a polygon of area cost <paramref name="cost"/>, is reached
    /// straight from <paramref name="from"/>'s apex: it lies in the apex's wedge, and the line
    /// crosses ground of one cost only (a line over two costs bends where the cost changes).
    /// </summary>
    private static bool Sees(in Node from, float cost, Vector3 q)
    {
        const float Epsilon = 1e-6f;
        if (from.ApexCost != cost) return false;
        return from.Wide || (Funnel.Cross(from.Apex, from.Right, q) >= -Epsilon && Funnel.Cross(from.Apex, from.Left, q) <= Epsilon);
    }

    /// <summary>
    /// The way from state <paramref name="from"/> to the point <paramref name="q"/> on the portal
    /// from <paramref name="l"/> (left) to <paramref name="r"/> (right) of its polygon: straight
    /// from its apex when q lies in the apex's wedge, else from the state's own point (both lie in
    /// the polygon, which is convex). Each cost is thus a line that stays on the mesh, and the line
    /// bends only where it must.
    /// </summary>
    private static Step Advance(in Node from, float cost, Vector3 l, Vector3 r, Vector3 q)
    {
        if (Sees(from, cost, q))
        {
            var apex = from.Apex;
            float g = from.ApexG + Vector3.Distance(apex, q) * cost;
            if (Funnel.OnSegment(apex, l, r)) return new Step(g, apex, from.ApexG, apex, apex, true, cost);
            if (from.Wide) return new Step(g, apex, from.ApexG, l, r, false, cost);
            var left = Funnel.Cross(apex, from.Left, l) < 0 ? l : from.Left;
            var right = Funnel.Cross(apex, from.Right, r) > 0 ? r : from.Right;
            return new Step(g, apex, from.ApexG, left, right, false, cost);
        }
        float bent = from.G + Vector3.Distance(from.Pos, q) * cost;
        if (Funnel.OnSegment(from.Pos, l, r)) return new Step(bent, from.Pos, from.G, from.Pos, from.Pos, true, cost);
        return new Step(bent, from.Pos, from.G, l, r, false, cost);
    }

    /// <summary>
    /// Where the straight line from <paramref name="from"/> toward <paramref name="goal"/> meets
    /// the portal from <paramref name="a"/> to <paramref name="b"/>, or the portal end nearest to that.
    /// </summary>
    private static Vector3 Crossing(Vector3 from, Vector3 goal, Vector3 a, Vector3 b)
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

    /// <summary>Opens or improves state <paramref name="id"/>; false when nothing changed.</summary>
    private bool Open(int id, int parent, int poly, int edge, in Step step, Vector3 pos, Vector3 goalPoint, ref int best, ref float bestH)
    {
        float g = step.G;
        if (_openedAt[id] == _generation)
        {
            if (_closedAt[id] == _generation || g >= _nodes[id].G) return false;
        }
        else _openedAt[id] = _generation;
        ref var node = ref _nodes[id];
        node.Parent = parent;
        node.Poly = poly;
        node.Edge = edge;
        node.G = g;
        node.Pos = pos;
        node.Apex = step.Apex;
        node.ApexG = step.ApexG;
        node.Left = step.Left;
        node.Right = step.Right;
        node.Wide = step.Wide;
        node.ApexCost = step.ApexCost;
        node.Link = null;
        float h = Vector3.Distance(pos, goalPoint);
        if (id != _goal && h < bestH)
        {
            bestH = h;
            best = id;
        }
        _open.Enqueue(id, g + h);
        return true;
    }

    /// <summary>Pulls the corners through the portals of the states from the start to <paramref name="last"/>.</summary>
    private void BuildCorners(int last, Vector3 startPoint, Vector3 endPoint, NavMeshPath path)
    {
        _chain.Clear();
        for (int n = last; n >= 0; n = _nodes[n].Parent) _chain.Add(n);
        _chain.Reverse();
        _corners.Clear();
        _portals.Clear();
        path.LinkCorners.Clear();
        var graph = _graph;
        var segmentStart = startPoint;
        for (int i = 1; i < _chain.Count; i++)
        {
            ref readonly var node = ref _nodes[_chain[i]];
            if (node.Link == null)
            {
                _portals.Add((graph.EdgeLeft[node.Edge], graph.EdgeRight[node.Edge]));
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
