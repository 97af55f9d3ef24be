using System.Numerics;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Navigation;

public static partial class NavMesh
{
    internal static List<OffMeshLink> OffMeshLinks => S.OffMeshLinks;
    internal static List<NavMeshAgent> Agents => S.Agents;

    /// <summary>
    /// Finds the mesh point nearest to <paramref name="sourcePosition"/> within
    /// <paramref name="maxDistance"/> over the areas in <paramref name="areaMask"/>, on the meshes
    /// of agent type 0.
    /// </summary>
    /// <returns>Whether a point was found; <paramref name="hit"/> holds it, its distance and area bit.</returns>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        SamplePosition(sourcePosition, out hit, maxDistance, new NavMeshQueryFilter(0, areaMask));

    /// <summary>
    /// Finds the mesh point nearest to <paramref name="sourcePosition"/> within
    /// <paramref name="maxDistance"/> on the meshes and areas of <paramref name="filter"/>.
    /// </summary>
    /// <returns>Whether a point was found; <paramref name="hit"/> holds it, its distance and area bit.</returns>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, NavMeshQueryFilter filter)
    {
        hit = new NavMeshHit { Position = sourcePosition, Normal = Vector3.UnitY, Distance = float.PositiveInfinity };
        if (!(maxDistance >= 0) || !IsFinite(sourcePosition)) return false;
        if (!FindNearest(sourcePosition, maxDistance, filter, out var poly, out var point, out float distance)) return false;
        hit = new NavMeshHit { Hit = true, Position = point, Normal = DataOf(poly).DirectionToWorld(PolyOf(poly).Normal), Distance = distance, Mask = 1 << PolyOf(poly).Area };
        return true;
    }

    /// <summary>
    /// Calculates a path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/>
    /// over the areas in <paramref name="areaMask"/> of the meshes of agent type 0, through off-mesh
    /// links where they help, into <paramref name="path"/>. Each end is first moved to the nearest
    /// mesh point within the agent height of its mesh's settings; an end with no such point makes
    /// the path invalid. A target that cannot be reached gives a partial path to the reachable
    /// point nearest to it.
    /// </summary>
    /// <returns>Whether a complete or partial path was found.</returns>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        CalculatePath(sourcePosition, targetPosition, new NavMeshQueryFilter(0, areaMask), path);

    /// <summary>
    /// Calculates a path as <see cref="CalculatePath(Vector3, Vector3, int, NavMeshPath)"/> does, on
    /// the meshes and areas of <paramref name="filter"/> only.
    /// </summary>
    /// <returns>Whether a complete or partial path was found.</returns>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshQueryFilter filter, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!IsFinite(sourcePosition) || !IsFinite(targetPosition)) return false;
        if (!FindEndpoint(sourcePosition, filter, out var start, out var startPoint)) return false;
        if (!FindEndpoint(targetPosition, filter, out var goal, out var goalPoint)) return false;
        var s = S;
        int areaMask = filter.AreaMask;
        PolysAt(start, startPoint, areaMask, s.StartPolys);
        PolysAt(goal, goalPoint, areaMask, s.GoalPolys);
        // Both ends lie on meshes of the filter's agent type; portals stay within a mesh and links
        // join meshes of their own type, so the search never leaves that type.
        var graph = EnsureGraph();
        if (CostsOne(graph, areaMask)) return s.Exact.Run(graph, s.StartPolys, startPoint, s.GoalPolys, goalPoint, areaMask, path);
        return s.Search.Run(graph, s.StartPolys, startPoint, s.GoalPolys, goalPoint, areaMask, path);
    }

    /// <summary>Whether every area of the mesh that <paramref name="areaMask"/> lets a path use costs 1, so the exact search applies.</summary>
    private static bool CostsOne(PolyGraph graph, int areaMask)
    {
        int used = graph.AreasPresent & areaMask;
        var costs = AreaCosts;
        for (int area = 0; area < NavMeshArea.Count; area++)
            if ((used & (1 << area)) != 0 && costs[area] != 1) return false;
        return true;
    }

    /// <summary>The point of polygon <paramref name="poly"/> nearest to <paramref name="world"/>.</summary>
    internal static Vector3 NearestPointIn(PolyRef poly, Vector3 world)
    {
        var data = DataOf(poly);
        ref readonly var p = ref PolyOf(poly);
        var local = data.ToLocal(world);
        return data.ToWorld(p.ClosestPoint(local.X, local.Z));
    }

    /// <summary>
    /// The polygons of <paramref name="poly"/>'s data at its height that contain
    /// <paramref name="point"/> seen from above, <paramref name="poly"/> first: a point on a tile
    /// or cell edge lies in every polygon beside it, and a path may leave through any of them.
    /// </summary>
    internal static void PolysAt(PolyRef poly, Vector3 point, int areaMask, List<PolyRef> into)
    {
        const float Tolerance = 1e-4f;
        into.Clear();
        into.Add(poly);
        var data = DataOf(poly);
        var local = data.ToLocal(point);
        float y = PolyOf(poly).HeightAt(local.X, local.Z);
        float tileUnits = data.Settings.TileSize * data.Settings.VoxelSize;
        int tx0 = Math.Max((int)MathF.Floor((local.X - Tolerance) / tileUnits), data.TileMinX);
        int tz0 = Math.Max((int)MathF.Floor((local.Z - Tolerance) / tileUnits), data.TileMinZ);
        int tx1 = Math.Min((int)MathF.Floor((local.X + Tolerance) / tileUnits), data.TileMinX + data.TilesX - 1);
        int tz1 = Math.Min((int)MathF.Floor((local.Z + Tolerance) / tileUnits), data.TileMinZ + data.TilesZ - 1);
        for (int tz = tz0; tz <= tz1; tz++)
        {
            for (int tx = tx0; tx <= tx1; tx++)
            {
                int ti = data.TileIndex(tx, tz);
                if (data.Tiles[ti] is not { } tile) continue;
                for (int p = 0; p < tile.Polys.Length; p++)
                {
                    ref readonly var pg = ref tile.Polys[p];
                    if ((areaMask & (1 << pg.Area)) == 0 || MathF.Abs(pg.HeightAt(local.X, local.Z) - y) > Tolerance) continue;
                    if (local.X < pg.MinX - Tolerance || local.X > pg.MaxX + Tolerance || local.Z < pg.MinZ - Tolerance || local.Z > pg.MaxZ + Tolerance) continue;
                    var r = new PolyRef(poly.Slot, ti, p);
                    if (r != poly) into.Add(r);
                }
            }
        }
    }

    /// <summary>
    /// Traces a line along the surface of the meshes of agent type 0 from <paramref name="sourcePosition"/>
    /// (moved to the mesh first) toward <paramref name="targetPosition"/>, seen from above, over the
    /// areas in <paramref name="areaMask"/>.
    /// </summary>
    /// <returns>
    /// True when the line is blocked (by a wall, a hole, another area, or a start off the mesh);
    /// <paramref name="hit"/> holds where it stopped and the wall's normal.
    /// </returns>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask) =>
        Raycast(sourcePosition, targetPosition, out hit, new NavMeshQueryFilter(0, areaMask));

    /// <summary>Traces a line as <see cref="Raycast(Vector3, Vector3, out NavMeshHit, int)"/> does, on the meshes and areas of <paramref name="filter"/>.</summary>
    /// <returns>True when the line is blocked; <paramref name="hit"/> holds where it stopped and the wall's normal.</returns>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, NavMeshQueryFilter filter)
    {
        hit = new NavMeshHit { Hit = true, Position = sourcePosition, Normal = Vector3.UnitY };
        if (!IsFinite(sourcePosition) || !IsFinite(targetPosition)) return true;
        if (!FindEndpoint(sourcePosition, filter, out var start, out var startPoint)) return true;
        bool blocked = Walk(start, startPoint, targetPosition, filter.AreaMask, out var end, out var endPoint, out var normal);
        float travelled = Vector2.Distance(new Vector2(startPoint.X, startPoint.Z), new Vector2(endPoint.X, endPoint.Z));
        hit = new NavMeshHit { Hit = blocked, Position = endPoint, Normal = normal, Distance = travelled, Mask = 1 << PolyOf(end).Area };
        return blocked;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Moves a path end onto the mesh: the nearest polygon within the agent height of the filter's meshes.</summary>
    internal static bool FindEndpoint(Vector3 world, NavMeshQueryFilter filter, out PolyRef poly, out Vector3 point)
    {
        float range = 0;
        foreach (var instance in S.Live)
            if (instance.Data.Settings.SettingsId == filter.AgentTypeId) range = MathF.Max(range, instance.Data.Settings.AgentHeight);
        return FindNearest(world, range, filter, out poly, out point, out _);
    }

    internal static ref readonly NavPoly PolyOf(PolyRef r) => ref S.Live[r.Slot].Data.Tiles[r.Tile]!.Polys[r.Poly];

    internal static NavMeshData DataOf(PolyRef r) => S.Live[r.Slot].Data;

    internal static bool IsValid(PolyRef r) =>
        r.Slot >= 0 && r.Slot < S.Live.Count && r.Tile < S.Live[r.Slot].Data.Tiles.Length && S.Live[r.Slot].Data.Tiles[r.Tile] is { } t && r.Poly < t.Polys.Length;

    /// <summary>The nearest point of any polygon of the filter's meshes and areas within <paramref name="range"/> of <paramref name="world"/>.</summary>
    internal static bool FindNearest(Vector3 world, float range, NavMeshQueryFilter filter, out PolyRef poly, out Vector3 point, out float distance)
    {
        int areaMask = filter.AreaMask;
        poly = PolyRef.None;
        point = world;
        distance = float.PositiveInfinity;
        float best = range * range;
        bool found = false;
        for (int slot = 0; slot < S.Live.Count; slot++)
        {
            var data = S.Live[slot].Data;
            if (data.Settings.SettingsId != filter.AgentTypeId) continue;
            var local = data.ToLocal(world);
            float tileUnits = data.Settings.TileSize * data.Settings.VoxelSize;
            int tx0 = (int)MathF.Floor((local.X - range) / tileUnits), tx1 = (int)MathF.Floor((local.X + range) / tileUnits);
            int tz0 = (int)MathF.Floor((local.Z - range) / tileUnits), tz1 = (int)MathF.Floor((local.Z + range) / tileUnits);
            tx0 = Math.Max(tx0, data.TileMinX);
            tz0 = Math.Max(tz0, data.TileMinZ);
            tx1 = Math.Min(tx1, data.TileMinX + data.TilesX - 1);
            tz1 = Math.Min(tz1, data.TileMinZ + data.TilesZ - 1);
            for (int tz = tz0; tz <= tz1; tz++)
            {
                for (int tx = tx0; tx <= tx1; tx++)
                {
                    int ti = data.TileIndex(tx, tz);
                    var tile = data.Tiles[ti];
                    if (tile == null) continue;
                    var polys = tile.Polys;
                    for (int p = 0; p < polys.Length; p++)
                    {
                        ref readonly var pg = ref polys[p];
                        if ((areaMask & (1 << pg.Area)) == 0) continue;
                        var c = pg.ClosestPoint(local.X, local.Z);
                        float d2 = Vector3.DistanceSquared(c, local);
                        if (d2 > best || (found && d2 == best)) continue;
                        best = d2;
                        found = true;
                        poly = new PolyRef(slot, ti, p);
                        point = data.ToWorld(c);
                    }
                }
            }
        }
        if (found) distance = MathF.Sqrt(best);
        return found;
    }

    /// <summary>
    /// Walks the straight line (seen from above) from <paramref name="start"/> in polygon
    /// <paramref name="from"/> toward <paramref name="target"/>, crossing shared polygon edges.
    /// </summary>
    /// <returns>True when a mesh edge blocked the line; the end polygon, point and the wall's outward normal.</returns>
    internal static bool Walk(PolyRef from, Vector3 start, Vector3 target, int areaMask, out PolyRef end, out Vector3 endPoint, out Vector3 normal)
    {
        var data = DataOf(from);
        var s = data.ToLocal(start);
        var t = data.ToLocal(target);
        float dx = t.X - s.X, dz = t.Z - s.Z;
        var cur = from;
        var previous = PolyRef.None;
        float tcur = 0;
        normal = Vector3.UnitY;
        for (int iteration = 0; iteration < 100_000; iteration++)
        {
            ref readonly var p = ref PolyOf(cur);
            float tx = dx > 0 ? (p.MaxX - s.X) / dx : dx < 0 ? (p.MinX - s.X) / dx : float.PositiveInfinity;
            float tz = dz > 0 ? (p.MaxZ - s.Z) / dz : dz < 0 ? (p.MinZ - s.Z) / dz : float.PositiveInfinity;
            float texit = MathF.Max(tcur, MathF.Min(tx, tz));
            if (texit >= 1)
            {
                end = cur;
                endPoint = data.ToWorld(p.ClosestPoint(t.X, t.Z));
                return false;
            }
            float ex = s.X + dx * texit, ez = s.Z + dz * texit;
            bool viaX = tx <= tz + 1e-6f, viaZ = tz <= tx + 1e-6f;
            // A line along an edge leaves at a corner; the polygon across the other edge there may carry it on.
            bool onX = MathF.Abs(ex - p.MinX) < 1e-4f || MathF.Abs(ex - p.MaxX) < 1e-4f;
            bool onZ = MathF.Abs(ez - p.MinZ) < 1e-4f || MathF.Abs(ez - p.MaxZ) < 1e-4f;
            var next = PolyRef.None;
            if (viaX || onX) next = CrossEdge(data, cur, ex, ez, vertical: true, areaMask, previous);
            if (next.IsNone && (viaZ || onZ)) next = CrossEdge(data, cur, ex, ez, vertical: false, areaMask, previous);
            if (next.IsNone)
            {
                end = cur;
                endPoint = data.ToWorld(p.ClosestPoint(ex, ez));
                var local = viaX ? new Vector3(dx > 0 ? -1 : 1, 0, 0) : new Vector3(0, 0, dz > 0 ? -1 : 1);
                normal = data.DirectionToWorld(local);
                return true;
            }
            previous = cur;
            cur = next;
            tcur = texit;
        }
        end = cur;
        endPoint = start;
        return true;
    }

    /// <summary>The polygon across the edge of <paramref name="poly"/> at (x, z), or none when that stretch of edge is a wall.</summary>
    private static PolyRef CrossEdge(NavMeshData data, PolyRef poly, float x, float z, bool vertical, int areaMask, PolyRef previous)
    {
        const float Tolerance = 1e-3f;
        var tile = data.Tiles[poly.Tile]!;
        ref readonly var p = ref tile.Polys[poly.Poly];
        for (int i = p.FirstLink; i < p.FirstLink + p.LinkCount; i++)
            if (OnPortal(tile.Links[i], x, z, vertical, Tolerance) && Enterable(data, poly.Tile, tile.Links[i], areaMask)
                && new PolyRef(poly.Slot, poly.Tile, tile.Links[i].Poly) is var inside && inside != previous)
                return inside;
        if (tile.External[poly.Poly] is { } external)
            foreach (var link in external)
                if (OnPortal(link, x, z, vertical, Tolerance) && Enterable(data, link.Tile, link, areaMask)
                    && new PolyRef(poly.Slot, link.Tile, link.Poly) is var across && across != previous)
                    return across;
        return PolyRef.None;
    }

    private static bool Enterable(NavMeshData data, int ownTile, in NavLink link, int areaMask)
    {
        int tile = link.Tile < 0 ? ownTile : link.Tile;
        return (areaMask & (1 << data.Tiles[tile]!.Polys[link.Poly].Area)) != 0;
    }

    private static bool OnPortal(in NavLink link, float x, float z, bool vertical, float tolerance)
    {
        if (vertical)
            return link.AX == link.BX && MathF.Abs(x - link.AX) < tolerance && z >= MathF.Min(link.AZ, link.BZ) - tolerance && z <= MathF.Max(link.AZ, link.BZ) + tolerance;
        return link.AZ == link.BZ && MathF.Abs(z - link.AZ) < tolerance && x >= MathF.Min(link.AX, link.BX) - tolerance && x <= MathF.Max(link.AX, link.BX) + tolerance;
    }

    /// <summary>Moves from <paramref name="start"/> toward <paramref name="target"/> along the surface, sliding along a wall it meets.</summary>
    internal static Vector3 MoveAlongSurface(PolyRef from, Vector3 start, Vector3 target, out PolyRef end)
    {
        if (!Walk(from, start, target, AllAreas, out end, out var point, out var normal)) return point;
        var rest = target - point;
        rest -= normal * Vector3.Dot(rest, normal);
        rest.Y = 0;
        if (rest.LengthSquared() < 1e-10f) return point;
        // Start the slide a hair inside the wall so it does not count as leaving again at once.
        var inside = point + new Vector3(normal.X, 0, normal.Z) * 1e-4f;
        Walk(end, inside, inside + rest, AllAreas, out end, out point, out _);
        return point;
    }

    /// <summary>
    /// The polygon graph of the added data, renumbered after the data changed, with the off-mesh
    /// links' ends re-resolved onto the mesh after the mesh or a link changed.
    /// </summary>
    internal static PolyGraph EnsureGraph()
    {
        bool renumbered = S.Graph.BuiltAt != Version;
        if (renumbered) S.Graph.Build(S.Live, Version);
        bool moved = false;
        foreach (var link in OffMeshLinks) moved |= link.HasMoved;
        if (!renumbered && !moved) return S.Graph;
        S.Graph.ClearLinkEdges();
        foreach (var link in OffMeshLinks) link.Resolve(S.Graph);
        return S.Graph;
    }


    internal static void LinksChanged() => MarkChanged();
}
