/*
 * Checks what queries on a built mesh answer: shortest paths, nearest points, surface rays, area
 * masks and costs, agent types and off-mesh links. A test lays out floors and blocks with the
 * shared fixtures, builds, and compares corners, lengths or status with values worked out by hand.
 * Meshes, settings and area costs live in the static NavMesh, so later steps of a test see what
 * earlier ones added. Links are made by the Link helper, and a change of a link's cost, direction
 * or agent type is followed by UpdatePositions before the next query.
 */
using System.Numerics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using static Kelvora.Engine.Tests.Navigation.NavFixtures;

namespace Kelvora.Engine.Tests.Navigation;

public class NavMeshQueryTests
{
    /// <summary>
    /// New for each test, and with it an empty scene, no meshes and, as the test of area costs
    /// shows, every area back at cost 1.
    /// </summary>
    private readonly Player _player = new(0.1f);

    [Fact]
    public void A_path_around_an_obstacle_turns_at_its_corners_set_off_by_the_radius()
    {
        Floor("floor", -6, -6, 6, 6);
        // A pillar over x and z in [-1, 1]; the straight line from (-4, 0, -0.5) to (4, 0, -0.5) runs into it.
        Block("pillar", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        Build();
        var path = Path(new Vector3(-4, 0, -0.5f), new Vector3(4, 0, -0.5f));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var c = path.Corners;
        Assert.True(c.Length == 4, string.Join(" ", c));
        Assert.Equal(new Vector3(-4, 0, -0.5f), c[0]);
        // The start is at z = -0.5, nearer to the pillar's low side, so the path turns there. The
        // corner (-1, -1) moves out by the radius in x and in z alike, to (-1.25, -1.25): the
        // offset corner is square, not rounded.
        Assert.Equal(new Vector3(-1 - Radius, 0, -1 - Radius), c[1]);
        Assert.Equal(new Vector3(1 + Radius, 0, -1 - Radius), c[2]);
        Assert.Equal(new Vector3(4, 0, -0.5f), c[3]);
        // An open line is one straight segment.
        Assert.Equal(2, Path(new Vector3(-4, 0, -3), new Vector3(4, 0, -2)).CornerCount);
    }

    [Fact]
    public void Paths_on_an_open_floor_are_straight_lines_also_from_and_to_tile_and_cell_edges()
    {
        Floor("floor", 0, 0, 32, 32);
        // Bounds takes a centre and a size: 40 about 16 covers -4 to 36, so no part of the floor
        // is left out.
        Build(new Kelvora.Engine.Mathematics.Bounds(new Vector3(16, 0, 16), new Vector3(40, 10, 40)));
        // The fixed seed gives the same cases on every run, so a failing pair can be repeated.
        var random = new Random(3);
        // Whole numbers lie on cell edges and every eighth on a tile edge; the first cases start
        // on a portal, end on one, or run along one.
        var cases = new List<(Vector3 A, Vector3 B)>
        {
            (new(4, 0, 8), new(12, 0, 8.5f)), (new(24, 0, 18), new(27, 0, 14)), (new(3, 0, 5), new(8, 0, 16)),
            (new(8, 0, 8), new(16, 0, 16)), (new(8, 0, 1), new(8, 0, 30)), (new(1, 0, 24), new(31, 0, 24)),
        };
        // The upper bound of Next is exclusive, so the ends are whole numbers from 1 to 31 and
        // stay inside the mesh, which runs from 0.25 to 31.75.
        for (int i = 0; i < 600; i++)
            cases.Add((new(random.Next(1, 32), 0, random.Next(1, 32)), new(random.Next(1, 32), 0, random.Next(1, 32))));
        // 0.25 plus up to 31.5 spans the mesh from edge to edge, the 32 wide floor less the radius
        // on both sides.
        for (int i = 0; i < 600; i++)
            cases.Add((new(0.25f + random.NextSingle() * 31.5f, 0, 0.25f + random.NextSingle() * 31.5f),
                new(0.25f + random.NextSingle() * 31.5f, 0, 0.25f + random.NextSingle() * 31.5f)));
        foreach (var (a, b) in cases)
        {
            // On a very short line a rounding error in a corner would weigh heavily in the ratio,
            // and two equal ends would divide zero by zero.
            if (Vector3.Distance(a, b) < 1) continue;
            var path = Path(a, b);
            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
            float ratio = Length(path.Corners) / Vector3.Distance(a, b);
            Assert.True(ratio <= 1.001f, $"{a} -> {b}: {ratio:0.000} x the straight line via {string.Join(" ", path.Corners)}");
        }
    }

    [Fact]
    public void A_path_blocked_by_a_wall_goes_round_its_nearer_end_past_a_pillar()
    {
        Floor("floor", 0, 0, 32, 32);
        // A wall over x 23.75..24.25, z 4..16, and a pillar beside the start; the way round the
        // wall's lower end is 11.37 long, round its upper end 16.85.
        Block("wall", new Vector3(24, 0, 10), new Vector3(0.5f, 2, 12));
        Block("pillar", new Vector3(20.5f, 0, 9.25f), new Vector3(1, 2, 1));
        Build(new Kelvora.Engine.Mathematics.Bounds(new Vector3(16, 0, 16), new Vector3(40, 10, 40)));
        var path = Path(new Vector3(21, 0, 7), new Vector3(25, 0, 10));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Both turns are at the wall's lower end, moved out by 0.25. The pieces are 4.10 to the
        // first, 1 along the end and 6.27 up to the goal, together the 11.37 given above.
        Assert.Equal([new Vector3(21, 0, 7), new Vector3(23.5f, 0, 3.75f), new Vector3(24.5f, 0, 3.75f), new Vector3(25, 0, 10)], path.Corners);
    }

    [Fact]
    public void Paths_near_obstacles_are_the_shortest_way_round_them()
    {
        Floor("floor", -8, -8, 8, 8);
        // A wall over x 3.75..4.25 from the floor's edge to z = 4 (its end, set off by the radius,
        // has the corners (3.5, 4.25) and (4.5, 4.25)) and a pillar over x -3..-2, z 0..1 (corners
        // at -3.25 and -1.75, -0.25 and 1.25). Tile edges cross at (0, 0).
        Block("wall", new Vector3(4, 0, -2), new Vector3(0.5f, 2, 12));
        Block("pillar", new Vector3(-2.5f, 0, 0.5f), new Vector3(1, 2, 1));
        Build();
        var wallEnd = new[] { new Vector3(3.5f, 0, 4.25f), new Vector3(4.5f, 0, 4.25f) };
        // Each case and the corners of the shortest way, which the path must match in length:
        // no longer than 1.02 times, and never shorter (a shorter one cuts through an obstacle).
        var cases = new (Vector3 From, Vector3 To, Vector3[] Via)[]
        {
            (new(-1, 0, -1), new(5, 0, -3), wallEnd),
            (new(-6, 0, 0), new(5, 0, 1), [new(-3.25f, 0, 1.25f), .. wallEnd]),
            (new(-7, 0, -1), new(7, 0, 1), [new(-3.25f, 0, 1.25f), .. wallEnd]),
            (new(-3, 0, -1), new(6, 0, 2), [new(-1.75f, 0, -0.25f), .. wallEnd]),
            (new(-6.3f, 0, 0.4f), new(5.6f, 0, -2.7f), wallEnd),
            (new(-2.5f, 0, -3), new(-2.5f, 0, 4), [new(-1.75f, 0, -0.25f), new(-1.75f, 0, 1.25f)]),
        };
        // Lengths are compared, not corners, since two ways can be equally short: in the last case
        // the pillar's sides are both 0.75 away from the line, and passing on either is right.
        foreach (var (from, to, via) in cases)
        {
            var path = Path(from, to);
            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
            Assert.Equal(to, path.Corners[^1]);
            // For the first case the pieces are 6.92, 1 and 7.27, so exact is 15.18 and the path
            // may be up to 0.30 longer. Below exact only a thousandth is allowed, for rounding.
            float exact = Length([from, .. via, to]), length = Length(path.Corners);
            Assert.True(length <= 1.02f * exact && length >= exact - 1e-3f,
                $"{from} -> {to}: {length:0.000} against {exact:0.000} via {string.Join(" ", path.Corners)}");
        }
    }

    [Fact]
    public void A_query_of_an_agent_type_searches_only_the_meshes_built_for_it()
    {
        // Type 0 has one floor from x -6 to 6; type 1 (wider agents) two islands with a gap
        // between x -1 and 1, which only the type-0 floor and a type-0 link would bridge.
        var wide = NavMesh.GetSettingsByID(0) with { SettingsId = 1, AgentRadius = 0.5f };
        // The copy above keeps type 0's other settings and changes only the id and the radius.
        // Registering it makes type 1 known to NavMesh.
        NavMesh.SetSettings(wide);
        var box = new Kelvora.Engine.Mathematics.Bounds(Vector3.Zero, new Vector3(16, 6, 16));
        // The sources are made by hand and not collected from the scene, which lets each type have
        // ground of its own. A box 1 high about y = -0.5 has its top at y = 0.
        List<NavMeshBuildSource> FloorFrom(float minX, float maxX) =>
            [NavMeshBuildSource.Box(new Vector3((minX + maxX) / 2, -0.5f, 0), new Vector3(maxX - minX, 1, 6))];
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), FloorFrom(-6, 6), box, Vector3.Zero, Quaternion.Identity));
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(wide, [.. FloorFrom(-6, -1), .. FloorFrom(1, 6)], box, Vector3.Zero, Quaternion.Identity));
        // A new link serves agent type 0 until its AgentTypeId is changed.
        var typeZeroLink = Link(new Vector3(-2, 0, 1), new Vector3(2, 0, 1));
        var from = new Vector3(-4, 0, 0);
        var to = new Vector3(4, 0, 0);

        Assert.Equal([from, to], Path(from, to).Corners);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, to, new NavMeshQueryFilter(1), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // With a radius of 0.5 the island that ends at x = -1 has its mesh edge at -1.5.
        Assert.All(path.Corners, c => Assert.True(c.X <= -1.5f, $"the type-1 path left its island at {c}"));
        // The link does work for type 0, so the partial path above comes from the agent type and
        // not from a link that failed to join.
        Assert.True(typeZeroLink.IsConnected);

        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 0.1f, NavMesh.AllAreas));
        // The type-1 mesh nearest to the origin is 1.5 away, so only the type-0 floor can answer
        // within 0.1.
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 0.1f, new NavMeshQueryFilter(1)));
        Assert.False(NavMesh.Raycast(from, to, out _, NavMesh.AllAreas));
        Assert.True(NavMesh.Raycast(from, to, out var hit, new NavMeshQueryFilter(1)));
        Assert.Equal(-1.5f, hit.Position.X, 3);
        // A query of a type with no meshes finds nothing.
        Assert.False(NavMesh.CalculatePath(from, to, new NavMeshQueryFilter(2), path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);

        // A link placed on type-1 meshes joins the islands for type 1 only.
        var link = Link(new Vector3(-2, 0, 1), new Vector3(2, 0, 1));
        link.AgentTypeId = 1;
        link.UpdatePositions();
        Assert.True(NavMesh.CalculatePath(from, to, new NavMeshQueryFilter(1), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal([from, new Vector3(-2, 0, 1), new Vector3(2, 0, 1), to], path.Corners);
    }

    /// <summary>
    /// Adds up the straight pieces between neighbouring corners. Fewer than two corners give 0.
    /// </summary>
    private static float Length(Vector3[] corners)
    {
        float sum = 0;
        for (int i = 1; i < corners.Length; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    [Fact]
    public void Sampling_finds_the_nearest_point_only_within_the_range()
    {
        Floor("floor", -2, -2, 2, 2);
        Build();
        var above = new Vector3(0.5f, 1.5f, 0.5f);
        // The floor is 1.5 below the sample, so a range of 1.4 just misses it and 1.6 just reaches
        // it.
        Assert.False(NavMesh.SamplePosition(above, out var miss, 1.4f, NavMesh.AllAreas));
        Assert.False(miss.Hit);
        Assert.True(NavMesh.SamplePosition(above, out var hit, 1.6f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), hit.Position);
        Assert.Equal(1.5f, hit.Distance, 4);
        // Beside the mesh: the nearest point is on its eroded edge.
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, 0), out var side, 2, NavMesh.AllAreas));
        Assert.Equal(new Vector3(2 - Radius, 0, 0), side.Position);
        // The edge at x = 1.75 is 1.25 from the sample: found with a range of 2 above, out of
        // reach with 1.2.
        Assert.False(NavMesh.SamplePosition(new Vector3(3, 0, 0), out _, 1.2f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_surface_ray_across_a_hole_is_blocked_at_its_edge_and_one_over_solid_floor_is_not()
    {
        Floor("near", -5, -2, 0, 2);
        Floor("far", 1, -2, 5, 2);
        Build();
        Assert.True(NavMesh.Raycast(new Vector3(-3, 0, 0.3f), new Vector3(3, 0, 0.3f), out var hit, NavMesh.AllAreas));
        Assert.True(hit.Hit);
        // The near floor ends at x = 0, but the ray already stops at the mesh's edge, a radius
        // before it. It runs parallel to x, so z stays 0.3.
        Assert.Equal(-Radius, hit.Position.X, 4);
        Assert.Equal(0.3f, hit.Position.Z, 4);
        // The normal of the edge points back to the side the ray came from.
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        Assert.False(NavMesh.Raycast(new Vector3(-4, 0, -1), new Vector3(-1, 0, 1), out var clear, NavMesh.AllAreas));
        // For a ray that is not blocked the hit holds the ray's target.
        Assert.Equal(new Vector3(-1, 0, 1), clear.Position);
        Assert.Equal(NavMeshPathStatus.PathPartial, Path(new Vector3(-3, 0, 0), new Vector3(3, 0, 0)).Status);
    }

    [Fact]
    public void A_path_across_a_gap_goes_through_an_off_mesh_link()
    {
        Floor("near", -5, -2, 0, 2);
        // This floor goes on to x = 12, past the tile edge at x = 8, for the second path below.
        Floor("far", 1, -2, 12, 2);
        Build();
        var link = Link(new Vector3(-0.5f, 0, 0), new Vector3(1.5f, 0, 0));
        var path = Path(new Vector3(-3, 0, 1), new Vector3(3, 0, 1));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(link.IsConnected);
        Assert.Equal([new Vector3(-3, 0, 1), new Vector3(-0.5f, 0, 0), new Vector3(1.5f, 0, 0), new Vector3(3, 0, 1)], path.Corners);
        // On the link's own line its ends still are corners, where a walker starts and ends the
        // crossing, also when the way goes on into the next tile (x = 8) after it.
        Assert.Equal([new Vector3(-3, 0, 0), new Vector3(-0.5f, 0, 0), new Vector3(1.5f, 0, 0), new Vector3(10, 0, 0)],
            Path(new Vector3(-3, 0, 0), new Vector3(10, 0, 0)).Corners);
        // Both ways, unless it is one-way.
        Assert.Equal(NavMeshPathStatus.PathComplete, Path(new Vector3(3, 0, 1), new Vector3(-3, 0, 1)).Status);
        // Only the way from start to end is left, so a path from the far floor can no longer get
        // across and ends on its own side.
        link.BiDirectional = false;
        link.UpdatePositions();
        Assert.Equal(NavMeshPathStatus.PathPartial, Path(new Vector3(3, 0, 1), new Vector3(-3, 0, 1)).Status);
        // Switching the link off counts for the very next query, with no UpdatePositions in
        // between.
        link.Enabled = false;
        Assert.Equal(NavMeshPathStatus.PathPartial, Path(new Vector3(-3, 0, 1), new Vector3(3, 0, 1)).Status);
    }

    [Fact]
    public void A_link_that_costs_less_than_its_length_beats_the_straight_way()
    {
        Floor("floor", -6, -2, 6, 2);
        Build();
        var link = Link(new Vector3(-3, 0, 1), new Vector3(3, 0, 1));
        var from = new Vector3(-4, 0, 0);
        var to = new Vector3(4, 0, 0);
        // By the link the way is 1.41 + 6 + 1.41 = 8.83 long, against 8 for the straight line, so
        // at its usual cost the link is passed by.
        Assert.Equal([from, to], Path(from, to).Corners);
        // Now little more than the walk to and from the link counts, 2.83 in all, far less than 8.
        link.CostOverride = 0.1f;
        link.UpdatePositions();
        Assert.Equal([from, new Vector3(-3, 0, 1), new Vector3(3, 0, 1), to], Path(from, to).Corners);
    }

    [Fact]
    public void A_link_with_an_end_off_the_mesh_is_not_used_and_says_so()
    {
        Floor("near", -5, -2, 0, 2);
        Floor("far", 1, -2, 5, 2);
        Build();
        // Opened after the build, so that the count of warnings below covers only what the link
        // and the queries report.
        using var log = new LogCapture();
        // The end is 3 above the far floor, too far off to be joined to it.
        var link = Link(new Vector3(-0.5f, 0, 0), new Vector3(1.5f, 3, 0));
        Assert.Equal(NavMeshPathStatus.PathPartial, Path(new Vector3(-3, 0, 1), new Vector3(3, 0, 1)).Status);
        // The second query is there for the Single below: the warning comes once, not again with
        // each search.
        Path(new Vector3(-3, 0, 1), new Vector3(3, 0, 1));
        Assert.False(link.IsConnected);
        var warning = Assert.Single(log.Of(LogKind.Warning));
        Assert.Contains("Off-mesh link 'link': its end", warning);
    }

    [Fact]
    public void Ends_off_the_mesh_make_an_invalid_path()
    {
        Floor("floor", -2, -2, 2, 2);
        Build();
        var path = Path(new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Empty(path.Corners);
        // The start is 5 above the floor here, so a start off the mesh fails just as a goal does.
        // The next line shows that a NaN coordinate gives false too and does not throw.
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 5, 0), Vector3.Zero, NavMesh.AllAreas, path));
        Assert.False(NavMesh.CalculatePath(new Vector3(float.NaN, 0, 0), Vector3.Zero, NavMesh.AllAreas, path));
    }

    [Fact]
    public void A_removed_instance_answers_no_query_and_others_still_do()
    {
        Floor("a", -5, -2, -1, 2);
        // This box covers x from -6 to 0 and the second one 0 to 6, so each mesh holds only its
        // own floor. Otherwise the second mesh would still answer on the left after the first is
        // removed.
        var (data, first) = Build(new Kelvora.Engine.Mathematics.Bounds(new Vector3(-3, 0, 0), new Vector3(6, 4, 6)));
        Floor("b", 1, -2, 5, 2);
        var (_, second) = Build(new Kelvora.Engine.Mathematics.Bounds(new Vector3(3, 0, 0), new Vector3(6, 4, 6)));
        Assert.True(OnMesh(new Vector3(-3, 0, 0)) && OnMesh(new Vector3(3, 0, 0)));
        first.Remove();
        Assert.False(first.Valid);
        Assert.True(second.Valid);
        Assert.False(OnMesh(new Vector3(-3, 0, 0)));
        Assert.Equal(NavMeshPathStatus.PathInvalid, Path(new Vector3(-3, 0, 0), new Vector3(-2, 0, 1)).Status);
        // A ray that starts where there is no mesh counts as blocked.
        Assert.True(NavMesh.Raycast(new Vector3(-3, 0, 0), new Vector3(-2, 0, 0), out _, NavMesh.AllAreas));
        Assert.True(OnMesh(new Vector3(3, 0, 0)));
        // Removing an instance again does nothing. The data outlives its instance and can be added
        // once more, as the last line does.
        first.Remove();
        Assert.Null(first.Data);
        Assert.Same(data, NavMesh.AddNavMeshData(data).Data);
    }

    [Fact]
    public void Area_masks_keep_paths_and_samples_off_left_out_areas()
    {
        Floor("floor", -5, -2, 5, 2);
        var markups = new List<NavMeshBuildMarkup>();
        // The top of the mud is at y = 0, level with the floor, and it spans the floor's whole
        // depth, so nothing leads round it.
        var mud = Block("mud", new Vector3(0, -0.5f, 0), new Vector3(2, 0.5f, 4));
        // The markup is matched to the collider through its transform and gives its source area 3.
        markups.Add(new NavMeshBuildMarkup { Root = mud.Transform, OverrideArea = true, Area = 3 });
        var sources = new List<NavMeshBuildSource>();
        NavMeshBuilder.CollectSources(Box, Layers.AllLayers, NavMeshArea.Walkable, markups, sources);
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, Box, Vector3.Zero, System.Numerics.Quaternion.Identity));
        int noMud = NavMesh.AllAreas & ~(1 << 3);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0), out var onMud, 0.1f, NavMesh.AllAreas));
        // A hit reports its area as a mask with one bit set, here 1 << 3 = 8, not as the index 3.
        Assert.Equal(1 << 3, onMud.Mask);
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 0.1f, noMud));
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), noMud, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        markups[0] = markups[0] with { IgnoreFromBuild = true };
        // The same list is filled again. The mud from the first call must be gone, so collecting
        // has to clear what the list held.
        NavMeshBuilder.CollectSources(Box, Layers.AllLayers, NavMeshArea.Walkable, markups, sources);
        Assert.DoesNotContain(sources, s => s.Component == mud);
    }

    [Fact]
    public void Paths_go_round_costly_areas_when_the_way_round_is_cheaper()
    {
        Floor("floor", -10, -4, 10, 4);
        // Mud across x in [-1, 1] from z = -4 to 2: through it the line is 10 long, 2 of it in mud.
        var mud = Block("mud", new Vector3(0, -0.5f, -1), new Vector3(2, 0.5f, 6));
        var markups = new List<NavMeshBuildMarkup> { new() { Root = mud.Transform, OverrideArea = true, Area = 3 } };
        var sources = new List<NavMeshBuildSource>();
        NavMeshBuilder.CollectSources(Box, Layers.AllLayers, NavMeshArea.Walkable, markups, sources);
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, Box, Vector3.Zero, System.Numerics.Quaternion.Identity));
        var from = new Vector3(-5, 0, -2);
        var to = new Vector3(5, 0, -2);
        Assert.Equal([from, to], Path(from, to).Corners);

        // At 5 a unit the mud makes the line cost 18; round its end (about 13.3 long) is cheaper.
        NavMesh.SetAreaCost(3, 5);
        Assert.Equal(5, NavMesh.GetAreaCost(3));
        var round = Path(from, to);
        Assert.Equal(NavMeshPathStatus.PathComplete, round.Status);
        // The mud ends at z = 2, so a path that really goes round it has a corner at least that
        // far up.
        Assert.True(round.Corners.Max(c => c.Z) >= 2, string.Join(" ", round.Corners));
        // At 1.5 the line (11) is still the cheaper way.
        NavMesh.SetAreaCost(3, 1.5f);
        Assert.Equal([from, to], Path(from, to).Corners);

        // Areas are bits of an int mask, so the highest index is 31. Costs below 1 and NaN are
        // refused as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => NavMesh.SetAreaCost(32, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => NavMesh.SetAreaCost(3, 0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => NavMesh.SetAreaCost(3, float.NaN));
        // A new player starts with every area at cost 1.
        _ = new Player(0.1f);
        Assert.Equal(1, NavMesh.GetAreaCost(3));
    }

    /// <summary>
    /// The ends are scene objects of their own. No UpdatePositions is needed for a new link: the
    /// next path query already uses it.
    /// </summary>
    private static OffMeshLink Link(Vector3 start, Vector3 end)
    {
        var obj = new SceneObject("link");
        var a = new SceneObject("start");
        a.Transform.Position = start;
        var b = new SceneObject("end");
        b.Transform.Position = end;
        var link = obj.AddComponent<OffMeshLink>();
        link.StartTransform = a.Transform;
        link.EndTransform = b.Transform;
        return link;
    }
}
