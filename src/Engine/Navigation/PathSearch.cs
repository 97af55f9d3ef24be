/*
 * Finds a route between two mesh polygons and turns it into path corners. Run readies the buffers
 * through Prepare, then takes the cheapest open polygon again and again; Expand offers its
 * neighbours and link targets to Open, which records the better way in. When the goal is taken or
 * the queue runs dry, BuildCorners follows the parents back and hands each stretch between links
 * to Funnel.Pull. The node, stamp and list buffers are shared by all these steps, so one query
 * must finish before the next begins.
 */
using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// A* over the polygons of all added data, through shared edges and off-mesh links, then
/// string-pulling of the corridor into corners. Each polygon is entered at the middle of the
/// edge stretch it was reached through; costs are straight distances between those points.
/// </summary>
/// <remarks>One instance serves every query on the main thread and keeps its buffers, so a query allocates nothing but its result.</remarks>
internal sealed class PathSearch
{
    /// <summary>
    /// Left and Right hold the entry portal and count only while Link is null; LinkFrom counts only
    /// while Link is set. The unused fields may keep values from an earlier way in.
    /// </summary>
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
    /// <summary>
    /// Stamps start at 0 while a running query's generation is at least 1, so fresh arrays match no
    /// query.
    /// </summary>
    private int[] _openedAt = [], _closedAt = [];
    private int _generation;
    private PolyGraph _graph = null!;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _chain = new();
    private readonly List<(Vector3 Left, Vector3 Right)> _portals = new();
    private readonly List<Vector3> _corners = new();

    /// <summary>
    /// Both polygons must be in the graph. The area mask is tested on polygons being entered, so
    /// the start polygon is not checked against it.
    /// </summary>
    public bool Run(PolyGraph graph, PolyRef start, Vector3 startPoint, PolyRef goal, Vector3 goalPoint, int areaMask, NavMeshPath path)
    {
        Prepare(graph);
        _open.Clear();
        int first = graph.IdOf(start), target = graph.IdOf(goal);
        float firstH = Vector3.Distance(startPoint, goalPoint);
        _openedAt[first] = _generation;
        _nodes[first] = new Node { Parent = -1, G = 0, Pos = startPoint };
        _open.Enqueue(first, firstH);
        int best = first;
        float bestH = firstH;
        int reached = -1;
        while (_open.TryDequeue(out int current, out _))
        {
            // An improved polygon is queued again, not moved, so its costlier entries surface
            // later and are dropped here.
            if (_closedAt[current] == _generation) continue;
            _closedAt[current] = _generation;
            if (current == target)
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
            // The partial path ends inside the polygon whose entry point came closest to the goal.
            // The goal is clamped to its rectangle in the local frame: with X and Z from 0 to 4, a
            // local goal of X 6, Z 2 becomes X 4, Z 2 at the polygon's height.
            var bestRef = graph.Refs[best];
            var data = NavMesh.DataOf(bestRef);
            ref readonly var p = ref NavMesh.PolyOf(bestRef);
            var local = data.ToLocal(goalPoint);
            endPoint = data.ToWorld(new Vector3(Math.Clamp(local.X, p.MinX, p.MaxX), p.Y, Math.Clamp(local.Z, p.MinZ, p.MaxZ)));
        }
        BuildCorners(last, startPoint, endPoint, path);
        // Must follow BuildCorners, whose call to Set marks the path complete.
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
            _generation = 0;
        }
        // Without clearing at the limit, reused numbers could match old stamps and make unvisited
        // polygons look opened or closed.
        if (_generation == int.MaxValue)
        {
            Array.Clear(_openedAt);
            Array.Clear(_closedAt);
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
            var mid = graph.EdgeMid[e];
            if (!Open(to, current, g0 + Vector3.Distance(pos0, mid), mid, goalPoint, ref best, ref bestH)) continue;
            _nodes[to].Left = graph.EdgeLeft[e];
            _nodes[to].Right = graph.EdgeRight[e];
            // Clears a link left by an earlier way in; otherwise BuildCorners would treat this
            // step as a crossing.
            _nodes[to].Link = null;
        }
        if (graph.LinkEdges[current] is not { Count: > 0 } links) return;
        foreach (var edge in links)
        {
            int to = graph.IdOf(edge.To);
            if ((areaMask & (1 << edge.Link.Area)) == 0 || (areaMask & (1 << graph.Areas[to])) == 0) continue;
            // With 3 units to the link's start, a crossing of 4 and a factor of 2, this adds 3 + 8
            // = 11.
            float g = g0 + Vector3.Distance(pos0, edge.From) + Vector3.Distance(edge.From, edge.ToPoint) * edge.Link.CostFactor;
            if (!Open(to, current, g, edge.ToPoint, goalPoint, ref best, ref bestH)) continue;
            _nodes[to].Link = edge.Link;
            _nodes[to].LinkFrom = edge.From;
        }
    }

    /// <summary>Opens or improves the node of <paramref name="id"/>; false when nothing changed.</summary>
    private bool Open(int id, int parent, float g, Vector3 pos, Vector3 goalPoint, ref int best, ref float bestH)
    {
        if (_openedAt[id] == _generation)
        {
            // Closed polygons are not reopened, and on equal cost the earlier way in stays.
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
        // Starts at 1 because the start polygon was entered through no portal.
        for (int i = 1; i < _chain.Count; i++)
        {
            ref readonly var node = ref _nodes[_chain[i]];
            if (node.Link == null)
            {
                _portals.Add((node.Left, node.Right));
                continue;
            }
            Funnel.Pull(segmentStart, _portals, node.LinkFrom, _corners);
            // The index is taken before the landing point is added: with 3 corners after the pull
            // it is 2, and the landing becomes corner 3.
            path.LinkCorners.Add((_corners.Count - 1, node.Link, node.LinkFrom, node.Pos));
            _corners.Add(node.Pos);
            segmentStart = node.Pos;
            _portals.Clear();
        }
        Funnel.Pull(segmentStart, _portals, endPoint, _corners);
        path.Set(_corners, NavMeshPathStatus.PathComplete);
    }
}
