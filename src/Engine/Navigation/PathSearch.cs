using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// A* over the polygons of all added data, through shared edges and off-mesh links, then
/// string-pulling of the corridor into corners. Each polygon is entered at the middle of the
/// edge stretch it was reached through; costs are straight distances between those points.
/// </summary>
/// <remarks>One instance serves every query on the main thread and keeps its buffers.</remarks>
internal sealed class PathSearch
{
    private struct Node
    {
        public PolyRef Ref;
        public int Parent;
        public float G;
        public Vector3 Pos;
        public Vector3 Left, Right;
        public OffMeshLink? Link;
        public Vector3 LinkFrom;
        public bool Closed;
    }

    private readonly Dictionary<long, int> _index = new();
    private Node[] _nodes = new Node[256];
    private int _count;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _chain = new();
    private readonly List<(Vector3 Left, Vector3 Right)> _portals = new();
    private readonly List<Vector3> _corners = new();

    public bool Run(PolyRef start, Vector3 startPoint, PolyRef goal, Vector3 goalPoint, int areaMask, NavMeshPath path)
    {
        _index.Clear();
        _open.Clear();
        _count = 0;
        int first = AddNode(start, -1, 0, startPoint);
        _open.Enqueue(first, Vector3.Distance(startPoint, goalPoint));
        int best = first;
        float bestH = Vector3.Distance(startPoint, goalPoint);
        int reached = -1;
        while (_open.TryDequeue(out int current, out _))
        {
            if (_nodes[current].Closed) continue;
            _nodes[current].Closed = true;
            if (_nodes[current].Ref == goal)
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
            var bestRef = _nodes[best].Ref;
            var data = NavMesh.DataOf(bestRef);
            ref readonly var p = ref NavMesh.PolyOf(bestRef);
            var local = data.ToLocal(goalPoint);
            endPoint = data.ToWorld(new Vector3(Math.Clamp(local.X, p.MinX, p.MaxX), p.Y, Math.Clamp(local.Z, p.MinZ, p.MaxZ)));
        }
        BuildCorners(last, startPoint, endPoint, path);
        path.Status = status;
        return true;
    }

    private int AddNode(PolyRef r, int parent, float g, Vector3 pos)
    {
        if (_count == _nodes.Length) Array.Resize(ref _nodes, _count * 2);
        _nodes[_count] = new Node { Ref = r, Parent = parent, G = g, Pos = pos };
        _index[r.Key] = _count;
        return _count++;
    }

    private void Expand(int current, Vector3 goalPoint, int areaMask, ref int best, ref float bestH)
    {
        var r = _nodes[current].Ref;
        var data = NavMesh.DataOf(r);
        var tile = data.Tiles[r.Tile]!;
        ref readonly var p = ref tile.Polys[r.Poly];
        for (int i = p.FirstLink; i < p.FirstLink + p.LinkCount; i++)
            Consider(current, data, p, tile.Links[i], new PolyRef(r.Slot, r.Tile, tile.Links[i].Poly), goalPoint, areaMask, ref best, ref bestH);
        if (tile.External[r.Poly] is { } external)
            foreach (var link in external)
                Consider(current, data, p, link, new PolyRef(r.Slot, link.Tile, link.Poly), goalPoint, areaMask, ref best, ref bestH);
        if (NavMesh.LinkEdges.TryGetValue(r.Key, out var edges))
        {
            foreach (var edge in edges)
            {
                if ((areaMask & (1 << edge.Link.Area)) == 0 || (areaMask & (1 << NavMesh.PolyOf(edge.To).Area)) == 0) continue;
                float g = _nodes[current].G + Vector3.Distance(_nodes[current].Pos, edge.From) + Vector3.Distance(edge.From, edge.ToPoint) * edge.Link.CostFactor;
                int n = Open(edge.To, current, g, edge.ToPoint, goalPoint, ref best, ref bestH);
                if (n < 0) continue;
                _nodes[n].Link = edge.Link;
                _nodes[n].LinkFrom = edge.From;
            }
        }
    }

    private void Consider(int current, NavMeshData data, in NavPoly from, in NavLink link, PolyRef to, Vector3 goalPoint, int areaMask, ref int best, ref float bestH)
    {
        ref readonly var target = ref NavMesh.PolyOf(to);
        if ((areaMask & (1 << target.Area)) == 0) return;
        float y = MathF.Max(from.Y, target.Y);
        var a = data.ToWorld(new Vector3(link.AX, y, link.AZ));
        var b = data.ToWorld(new Vector3(link.BX, y, link.BZ));
        var mid = (a + b) * 0.5f;
        float g = _nodes[current].G + Vector3.Distance(_nodes[current].Pos, mid);
        int n = Open(to, current, g, mid, goalPoint, ref best, ref bestH);
        if (n < 0) return;
        // Left and right as seen travelling out of the polygon we come from.
        var c = data.ToWorld(new Vector3(from.CenterX, from.Y, from.CenterZ));
        bool aIsLeft = Funnel.Cross(c, b, a) > 0;
        _nodes[n].Left = aIsLeft ? a : b;
        _nodes[n].Right = aIsLeft ? b : a;
        _nodes[n].Link = null;
    }

    /// <summary>Opens or improves the node of <paramref name="r"/>; returns its index, or -1 when nothing changed.</summary>
    private int Open(PolyRef r, int parent, float g, Vector3 pos, Vector3 goalPoint, ref int best, ref float bestH)
    {
        int n;
        if (_index.TryGetValue(r.Key, out n))
        {
            if (_nodes[n].Closed || g >= _nodes[n].G) return -1;
            _nodes[n].Parent = parent;
            _nodes[n].G = g;
            _nodes[n].Pos = pos;
        }
        else n = AddNode(r, parent, g, pos);
        float h = Vector3.Distance(pos, goalPoint);
        if (h < bestH)
        {
            bestH = h;
            best = n;
        }
        _open.Enqueue(n, g + h);
        return n;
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
        var links = path.LinkCorners.ToArray();
        path.Set(_corners, NavMeshPathStatus.PathComplete);
        path.LinkCorners.AddRange(links);
    }
}
