using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// The shortest path over the mesh, seen from above, on ground of one cost: an A* whose states
/// are stretches (intervals) of portals seen from a root, the path's last corner.
/// </summary>
/// <remarks>
/// The straight lines from a root through its interval sweep a wedge into the polygon beyond.
/// The parts of that polygon's portals inside the wedge are reached straight from the same root;
/// the parts outside it only by bending at the interval's end, which a shortest path does only
/// at the end of a wall, so only such ends become new roots. A state's estimate is the length
/// of the shortest line from its root through its interval to the goal, never more than the
/// true rest of the way, so the first goal taken from the queue closes the shortest path, and
/// the path's corners are the roots it passed. A root reached more cheaply before prunes the
/// states of a later arrival there. Off-mesh links jump from a point of their polygon to a new
/// root at their far end. Lengths are measured in the x-z plane; a link's crossing counts its
/// length times its cost factor. One instance serves every query on the main thread and keeps
/// its buffers, so a query allocates nothing but its result.
/// </remarks>
internal sealed class IntervalSearch
{
    private struct Node
    {
        // The path's last corner, its cost up to there, and its id among the roots.
        public Vector3 Root;
        public float G;
        public int RootId;
        // The node whose Root is the corner before this one's (-1 at the start).
        public int Back;
        // The interval, its ends as seen from the root; an end that is the end of a wall may
        // become a root. Whole: the root lies in Poly itself, which it sees all of.
        public Vector3 L, R;
        public bool LCorner, RCorner, Whole;
        public int LId, RId;
        // The polygon beyond the interval, and the one it was entered from (-1 when none).
        public int Poly, FromPoly;
        public bool IsGoal;
        // Set on the node holding an off-mesh link's start as its Root; the nodes beyond the link
        // have it as their Back.
        public OffMeshLink? Link;
    }

    private const double Tolerance = 1e-6;

    private Node[] _nodes = new Node[256];
    private int _count;
    private int[] _goalAt = [], _reachedAt = [];
    private int[] _rootAt = [], _rootOwner = [];
    private float[] _rootG = [];
    private int _generation;
    private int _startRoot, _nextRoot;
    private PolyGraph _graph = null!;
    private readonly OpenList _open = new();
    // The successors of the state being expanded, before they are queued.
    private readonly List<(int Id, float F, float G)> _fresh = new();
    // The cost at which each (root, polygon) was searched from a root inside the polygon: around
    // a corner several polygons lead into each other with the root on their edges.
    private readonly Dictionary<long, float> _wholeSeen = new();
    private readonly List<int> _chain = new();
    private readonly List<Vector3> _corners = new();
    private readonly List<PolyRef> _nearest = new(1);

    /// <summary>
    /// Searches from <paramref name="startPoint"/>, which lies in every polygon of
    /// <paramref name="starts"/>, to <paramref name="goalPoint"/>, which lies in every polygon of
    /// <paramref name="goals"/>. When the goal cannot be reached the path is partial: the
    /// shortest path to the reachable mesh point nearest to it.
    /// </summary>
    public bool Run(PolyGraph graph, List<PolyRef> starts, Vector3 startPoint, List<PolyRef> goals, Vector3 goalPoint, int areaMask, NavMeshPath path)
    {
        if (Straight(graph, starts[0], startPoint, goals, goalPoint, areaMask))
        {
            _corners.Clear();
            _corners.Add(startPoint);
            _corners.Add(goalPoint);
            path.LinkCorners.Clear();
            path.Set(_corners, NavMeshPathStatus.PathComplete);
            return true;
        }
        int goal = Search(graph, starts, startPoint, goals, goalPoint, areaMask);
        if (goal >= 0)
        {
            BuildCorners(goal, path, NavMeshPathStatus.PathComplete);
            return true;
        }
        var (nearest, point) = NearestReached(goalPoint);
        _nearest.Clear();
        _nearest.Add(nearest);
        goal = Search(graph, starts, startPoint, _nearest, point, areaMask);
        if (goal < 0)
        {
            // Only rounding can lose a point that was reached; the walker then stays put.
            _corners.Clear();
            _corners.Add(startPoint);
            path.LinkCorners.Clear();
            path.Set(_corners, NavMeshPathStatus.PathPartial);
            return true;
        }
        BuildCorners(goal, path, NavMeshPathStatus.PathPartial);
        return true;
    }

    /// <summary>
    /// Whether the straight line from the start to the goal stays on the mesh: then it is the
    /// shortest path (unless a link costs less than its length), found by walking the polygons
    /// it crosses instead of by a search.
    /// </summary>
    private static bool Straight(PolyGraph graph, PolyRef start, Vector3 startPoint, List<PolyRef> goals, Vector3 goalPoint, int areaMask)
    {
        if (graph.CheapLinks || goals[0].Slot != start.Slot) return false;
        return !NavMesh.Walk(start, startPoint, goalPoint, areaMask, out var end, out _, out _) && goals.Contains(end);
    }

    /// <summary>Runs the A*; the goal's node, or -1 when it cannot be reached.</summary>
    private int Search(PolyGraph graph, List<PolyRef> starts, Vector3 startPoint, List<PolyRef> goals, Vector3 goalPoint, int areaMask)
    {
        Prepare(graph);
        foreach (var g in goals) _goalAt[graph.IdOf(g)] = _generation;
        foreach (var s in starts)
        {
            int poly = graph.IdOf(s);
            int id = NewNode();
            ref var n = ref _nodes[id];
            n = default;
            n.Root = startPoint;
            n.RootId = _startRoot;
            n.Back = -1;
            n.Poly = poly;
            n.FromPoly = -1;
            n.Whole = true;
            _open.Push(id, Flat(startPoint, goalPoint), 0);
        }
        SetRoot(_startRoot, 0, -1);
        while (_open.TryPop(out int current))
        {
            if (_nodes[current].IsGoal) return current;
            // A state with a single successor (a polygon passed straight through) is followed at
            // once instead of through the queue: it would be taken next or soon, and the search
            // ends only when a goal comes out of the queue.
            while (current >= 0)
            {
                ref readonly var n = ref _nodes[current];
                if (RootG(n.RootId) < n.G - 1e-5f) break;
                if (n.Whole && !FirstWhole(n)) break;
                _fresh.Clear();
                Expand(current, goalPoint, areaMask);
                current = -1;
                if (_fresh.Count == 1 && !_nodes[_fresh[0].Id].IsGoal)
                {
                    current = _fresh[0].Id;
                    continue;
                }
                foreach (var (id, f, g) in _fresh) _open.Push(id, f, g);
            }
        }
        return -1;
    }

    /// <summary>Whether no state with the same root in the same polygon was expanded at as low a cost.</summary>
    private bool FirstWhole(in Node n)
    {
        long key = ((long)n.RootId << 32) | (uint)n.Poly;
        if (_wholeSeen.TryGetValue(key, out float g) && g <= n.G + 1e-5f) return false;
        _wholeSeen[key] = n.G;
        return true;
    }

    /// <summary>Sizes the per-polygon and per-root arrays to the graph and starts a new generation.</summary>
    private void Prepare(PolyGraph graph)
    {
        _graph = graph;
        if (_generation == int.MaxValue)
        {
            Array.Clear(_goalAt);
            Array.Clear(_reachedAt);
            Array.Clear(_rootAt);
            _generation = 0;
        }
        _generation++;
        if (_goalAt.Length < graph.Count)
        {
            int n = Math.Max(graph.Count, _goalAt.Length * 2);
            _goalAt = new int[n];
            _reachedAt = new int[n];
        }
        _startRoot = graph.VertexCount + graph.LinkEdgeCount;
        _nextRoot = _startRoot + 1;
        EnsureRoots(_nextRoot);
        _count = 0;
        _open.Clear();
        _wholeSeen.Clear();
    }

    private void EnsureRoots(int count)
    {
        if (_rootG.Length >= count) return;
        int n = Math.Max(count, _rootG.Length * 2);
        Array.Resize(ref _rootG, n);
        Array.Resize(ref _rootAt, n);
        Array.Resize(ref _rootOwner, n);
    }

    private int NewNode()
    {
        if (_count == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        return _count++;
    }

    /// <summary>The cheapest cost a root was reached at in this query (infinity when not yet).</summary>
    private float RootG(int root) => _rootAt[root] == _generation ? _rootG[root] : float.PositiveInfinity;

    private void SetRoot(int root, float g, int owner)
    {
        _rootAt[root] = _generation;
        _rootG[root] = g;
        _rootOwner[root] = owner;
    }

    /// <summary>
    /// Whether a new root reached at cost <paramref name="g"/> by the expansion of
    /// <paramref name="owner"/> is worth searching from: cheaper than before, or as cheap and
    /// from the same expansion (which gives one root to several successors).
    /// </summary>
    private bool TakeRoot(int root, float g, int owner)
    {
        float best = RootG(root);
        if (g < best - 1e-5f)
        {
            SetRoot(root, g, owner);
            return true;
        }
        return g <= best + 1e-5f && _rootOwner[root] == owner;
    }

    private int DynamicRoot()
    {
        int id = _nextRoot++;
        EnsureRoots(_nextRoot);
        return id;
    }

    private void Expand(int current, Vector3 goalPoint, int areaMask)
    {
        var graph = _graph;
        var n = _nodes[current];
        int poly = n.Poly;
        _reachedAt[poly] = _generation;
        if (_goalAt[poly] == _generation) AddGoal(current, n, goalPoint);
        if (graph.LinkEdges[poly] is { Count: > 0 } links)
            foreach (var edge in links)
            {
                int to = graph.IdOf(edge.To);
                if ((areaMask & (1 << edge.Link.Area)) == 0 || (areaMask & (1 << graph.Areas[to])) == 0) continue;
                AddLink(current, n, edge, to, goalPoint);
            }
        for (int e = graph.EdgeStart[poly], end = graph.EdgeStart[poly + 1]; e < end; e++)
        {
            int to = graph.EdgeTo[e];
            if (to == n.FromPoly || (areaMask & (1 << graph.Areas[to])) == 0) continue;
            if (n.Whole)
            {
                Push(current, n.Root, n.G, n.RootId, n.Back, e, 0, 1, poly, goalPoint);
                continue;
            }
            var a = graph.EdgeLeft[e];
            var b = graph.EdgeRight[e];
            float length = graph.EdgeLength[e];
            // Inside the wedge: right of root -> L and left of root -> R.
            double la = -Cross(n.Root, n.L, a), lb = -Cross(n.Root, n.L, b);
            double ra = Cross(n.Root, n.R, a), rb = Cross(n.Root, n.R, b);
            double lo = 0, hi = 1;
            AtLeastZero(la, lb, ref lo, ref hi);
            AtLeastZero(ra, rb, ref lo, ref hi);
            if (Snap(ref lo, ref hi, length)) Push(current, n.Root, n.G, n.RootId, n.Back, e, (float)lo, (float)hi, poly, goalPoint);
            // Beyond the wedge's sides, bending at the interval's end where that is a wall's end.
            if (n.LCorner)
            {
                lo = 0;
                hi = 1;
                AtLeastZero(-la, -lb, ref lo, ref hi);
                if (Snap(ref lo, ref hi, length)) PushBent(current, n, n.L, n.LId, e, (float)lo, (float)hi, poly, goalPoint);
            }
            if (n.RCorner)
            {
                lo = 0;
                hi = 1;
                AtLeastZero(-ra, -rb, ref lo, ref hi);
                if (Snap(ref lo, ref hi, length)) PushBent(current, n, n.R, n.RId, e, (float)lo, (float)hi, poly, goalPoint);
            }
        }
    }

    /// <summary>
    /// Rounds a piece of a portal of <paramref name="length"/> to the portal's ends when it stops
    /// within a hair of them (a line through a wall's end must keep that end a corner, whatever
    /// the rounding); false when what is left is too short to pass.
    /// </summary>
    private static bool Snap(ref double lo, ref double hi, float length)
    {
        const double Hair = 1e-4;
        double hair = Hair / Math.Max(length, 1e-6f);
        if (lo < hair) lo = 0;
        if (hi > 1 - hair) hi = 1;
        return hi - lo > hair;
    }

    /// <summary>A successor whose root is the interval end <paramref name="corner"/> of <paramref name="n"/>.</summary>
    private void PushBent(int current, in Node n, Vector3 corner, int cornerId, int edge, float lo, float hi, int poly, Vector3 goalPoint)
    {
        float g = n.G + Flat(n.Root, corner);
        if (!TakeRoot(cornerId, g, current)) return;
        Push(current, corner, g, cornerId, current, edge, lo, hi, poly, goalPoint);
    }

    /// <summary>
    /// Queues the interval from <paramref name="lo"/> to <paramref name="hi"/> along
    /// <paramref name="edge"/> seen from <paramref name="root"/> (reached at cost <paramref name="g"/>,
    /// the corner before it being the root of node <paramref name="back"/>). A root on the
    /// interval's line moves onto its nearer end, from where the polygon beyond is all in sight.
    /// </summary>
    private void Push(int current, Vector3 root, float g, int rootId, int back, int edge, float lo, float hi, int fromPoly, Vector3 goalPoint)
    {
        var graph = _graph;
        var a = graph.EdgeLeft[edge];
        var b = graph.EdgeRight[edge];
        var l = lo <= 0 ? a : Vector3.Lerp(a, b, lo);
        var r = hi >= 1 ? b : Vector3.Lerp(a, b, hi);
        bool whole = false;
        if (Collinear(l, r, root))
        {
            whole = true;
            if (!Between(root, l, r))
            {
                // The root sees the polygon beyond only from the interval's nearer end.
                bool left = Vector2.DistanceSquared(XZ(root), XZ(l)) <= Vector2.DistanceSquared(XZ(root), XZ(r));
                var end = left ? l : r;
                int endId = left ? (lo <= 0 ? graph.EdgeLeftVertex[edge] : -1) : (hi >= 1 ? graph.EdgeRightVertex[edge] : -1);
                float endG = g + Flat(root, end);
                if (endId < 0) endId = DynamicRoot();
                if (!TakeRoot(endId, endG, current)) return;
                int holder = Holder(root, g, rootId, back, current);
                root = end;
                g = endG;
                rootId = endId;
                back = holder;
            }
        }
        int id = NewNode();
        ref var n = ref _nodes[id];
        n.Root = root;
        n.G = g;
        n.RootId = rootId;
        n.Back = back;
        n.L = l;
        n.R = r;
        n.LCorner = lo <= 0 && graph.EdgeLeftAtWall[edge];
        n.RCorner = hi >= 1 && graph.EdgeRightAtWall[edge];
        n.LId = lo <= 0 ? graph.EdgeLeftVertex[edge] : -1;
        n.RId = hi >= 1 ? graph.EdgeRightVertex[edge] : -1;
        n.Whole = whole;
        n.Poly = graph.EdgeTo[edge];
        n.FromPoly = fromPoly;
        n.IsGoal = false;
        n.Link = null;
        _fresh.Add((id, g + (whole ? Flat(root, goalPoint) : Estimate(root, l, r, goalPoint)), g));
    }

    /// <summary>
    /// A node whose Root is <paramref name="root"/>: <paramref name="current"/> itself when that
    /// is its root, else a new node that only carries the corner.
    /// </summary>
    private int Holder(Vector3 root, float g, int rootId, int back, int current)
    {
        if (_nodes[current].RootId == rootId && _nodes[current].Root == root) return current;
        int id = NewNode();
        ref var h = ref _nodes[id];
        h = default;
        h.Root = root;
        h.G = g;
        h.RootId = rootId;
        h.Back = back;
        return id;
    }

    /// <summary>
    /// The corner from which <paramref name="n"/> reaches <paramref name="q"/> in its polygon: its
    /// root when q is in its wedge, else the interval end on q's side. Returns the node holding
    /// that corner and its cost.
    /// </summary>
    private (int Holder, Vector3 Corner, float G) Reach(int current, in Node n, Vector3 q)
    {
        if (n.Whole) return (current, n.Root, n.G);
        bool leftOut = Cross(n.Root, n.L, q) > Tolerance * Scale(n.Root, n.L, q);
        bool rightOut = Cross(n.Root, n.R, q) < -Tolerance * Scale(n.Root, n.R, q);
        if (!leftOut && !rightOut) return (current, n.Root, n.G);
        var corner = leftOut ? n.L : n.R;
        float g = n.G + Flat(n.Root, corner);
        int id = NewNode();
        ref var h = ref _nodes[id];
        h = default;
        h.Root = corner;
        h.G = g;
        h.RootId = leftOut ? n.LId : n.RId;
        h.Back = current;
        return (id, corner, g);
    }

    private void AddGoal(int current, in Node n, Vector3 goalPoint)
    {
        var (holder, corner, g) = Reach(current, n, goalPoint);
        int id = NewNode();
        ref var goal = ref _nodes[id];
        goal = default;
        goal.Root = goalPoint;
        goal.G = g + Flat(corner, goalPoint);
        goal.Back = holder;
        goal.IsGoal = true;
        _fresh.Add((id, goal.G, goal.G));
    }

    private void AddLink(int current, in Node n, in LinkEdge edge, int to, Vector3 goalPoint)
    {
        var (holder, corner, g) = Reach(current, n, edge.From);
        float atStart = g + Flat(corner, edge.From);
        float atEnd = atStart + Vector3.Distance(edge.From, edge.ToPoint) * edge.Link.CostFactor;
        int root = _graph.VertexCount + edge.Id;
        if (!TakeRoot(root, atEnd, current)) return;
        int start = NewNode();
        ref var s = ref _nodes[start];
        s = default;
        s.Root = edge.From;
        s.G = atStart;
        s.RootId = -1;
        s.Back = holder;
        s.Link = edge.Link;
        int id = NewNode();
        ref var arrival = ref _nodes[id];
        arrival = default;
        arrival.Root = edge.ToPoint;
        arrival.G = atEnd;
        arrival.RootId = root;
        arrival.Back = start;
        arrival.Poly = to;
        arrival.FromPoly = -1;
        arrival.Whole = true;
        _fresh.Add((id, atEnd + Flat(edge.ToPoint, goalPoint), atEnd));
    }

    /// <summary>The reachable mesh point nearest to <paramref name="goalPoint"/>, in the polygons the last search expanded.</summary>
    private (PolyRef Poly, Vector3 Point) NearestReached(Vector3 goalPoint)
    {
        var best = (Poly: PolyRef.None, Point: goalPoint);
        float bestDistance = float.PositiveInfinity;
        for (int id = 0; id < _graph.Count; id++)
        {
            if (_reachedAt[id] != _generation) continue;
            var r = _graph.Refs[id];
            var point = NavMesh.NearestPointIn(r, goalPoint);
            float d = Vector3.DistanceSquared(point, goalPoint);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = (r, point);
        }
        return best;
    }

    /// <summary>Writes the corners from the start to the goal node <paramref name="goal"/> into <paramref name="path"/>.</summary>
    private void BuildCorners(int goal, NavMeshPath path, NavMeshPathStatus status)
    {
        _chain.Clear();
        for (int i = goal; i >= 0; i = _nodes[i].Back) _chain.Add(i);
        _corners.Clear();
        path.LinkCorners.Clear();
        int kept = -1;
        for (int c = _chain.Count - 1; c >= 0; c--)
        {
            ref readonly var node = ref _nodes[_chain[c]];
            Funnel.AddCorner(_corners, node.Root, kept);
            if (node.Link == null || c == 0) continue;
            // A link's start and end stay corners even where they lie on a straight line.
            var end = _nodes[_chain[--c]].Root;
            path.LinkCorners.Add((_corners.Count - 1, node.Link, _corners[^1], end));
            _corners.Add(end);
            kept = _corners.Count - 1;
        }
        path.Set(_corners, status);
    }

    private static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(XZ(a), XZ(b));

    /// <summary>Twice the signed area of (a, b, c) seen from above, in doubles: positive when c lies left of a -> b.</summary>
    private static double Cross(Vector3 a, Vector3 b, Vector3 c) =>
        ((double)b.X - a.X) * ((double)c.Z - a.Z) - ((double)b.Z - a.Z) * ((double)c.X - a.X);

    /// <summary>The size a cross product of these points is compared against to call it zero.</summary>
    private static double Scale(Vector3 a, Vector3 b, Vector3 c) =>
        Math.Max(Math.Abs((double)b.X - a.X) + Math.Abs((double)b.Z - a.Z), 1e-3) * Math.Max(Math.Abs((double)c.X - a.X) + Math.Abs((double)c.Z - a.Z), 1e-3);

    private static bool Collinear(Vector3 l, Vector3 r, Vector3 p) => Math.Abs(Cross(l, r, p)) <= Tolerance * Scale(l, r, p);

    /// <summary>Whether <paramref name="p"/>, on the line through <paramref name="l"/> and <paramref name="r"/>, lies between them.</summary>
    private static bool Between(Vector3 p, Vector3 l, Vector3 r)
    {
        float dx = r.X - l.X, dz = r.Z - l.Z;
        float t = (p.X - l.X) * dx + (p.Z - l.Z) * dz;
        return t >= -1e-6f && t <= dx * dx + dz * dz + 1e-6f;
    }

    /// <summary>
    /// Narrows [<paramref name="lo"/>, <paramref name="hi"/>] to where the linear function with
    /// values <paramref name="f0"/> at 0 and <paramref name="f1"/> at 1 is at least zero (values
    /// within the tolerance of zero count as zero).
    /// </summary>
    private static void AtLeastZero(double f0, double f1, ref double lo, ref double hi)
    {
        double scale = Math.Max(Math.Abs(f0), Math.Abs(f1));
        double tolerance = Tolerance * scale;
        if (f0 >= -tolerance && f1 >= -tolerance) return;
        if (f0 < -tolerance && f1 < -tolerance)
        {
            hi = -1;
            return;
        }
        // One end is below zero and the other not: keep the side of the rising or falling line that is.
        double t = f0 / (f0 - f1);
        if (f1 > f0) lo = Math.Max(lo, t);
        else hi = Math.Min(hi, t);
    }

    /// <summary>
    /// The length of the shortest line from <paramref name="root"/> through the interval from
    /// <paramref name="l"/> to <paramref name="r"/> to <paramref name="goal"/> (mirrored to the far
    /// side when it lies on the root's side).
    /// </summary>
    private static float Estimate(Vector3 root, Vector3 l, Vector3 r, Vector3 goal)
    {
        double rootSide = Cross(l, r, root), goalSide = Cross(l, r, goal);
        if (rootSide * goalSide > 0)
        {
            // Mirror the goal in the interval's line.
            float dx = r.X - l.X, dz = r.Z - l.Z;
            float length2 = dx * dx + dz * dz;
            float t = ((goal.X - l.X) * dx + (goal.Z - l.Z) * dz) / length2;
            float fx = l.X + dx * t, fz = l.Z + dz * t;
            goal = new Vector3(2 * fx - goal.X, goal.Y, 2 * fz - goal.Z);
        }
        if (Cross(root, l, goal) > 0) return Flat(root, l) + Flat(l, goal);
        if (Cross(root, r, goal) < 0) return Flat(root, r) + Flat(r, goal);
        return Flat(root, goal);
    }
}
