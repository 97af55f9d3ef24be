/*
 * Checks how the colliders of a scene become a navigation mesh: which tops are walkable, how far
 * edges keep from walls and drops, which steps connect and which inputs are refused. A test places
 * floors and blocks with the shared fixtures, builds, and then questions the static NavMesh
 * through OnMesh, SamplePosition, Raycast or Path. The order matters, because a mesh holds only
 * what stood in the scene when it was built. Expected values are worked out from the sizes of the
 * blocks and the agent's radius.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using static Kelvora.Engine.Tests.Navigation.NavFixtures;

namespace Kelvora.Engine.Tests.Navigation;

public class NavMeshBuildTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with a new player,
    /// before its first Floor or Block.
    /// </summary>
    private readonly Player _player = new(0.1f);

    [Fact]
    public void The_top_of_a_box_is_walkable_and_its_sides_are_not()
    {
        Block("crate", new Vector3(0, 0, 0), new Vector3(4, 1, 4));
        Build();
        Assert.True(NavMesh.SamplePosition(new Vector3(0.3f, 1.4f, -0.2f), out var top, 0.5f, NavMesh.AllAreas));
        // The sample is over the inside of the top, so only its height changes: from 1.4 down to 1
        // is the distance of 0.4, within the range of 0.5.
        Assert.Equal(new Vector3(0.3f, 1f, -0.2f), top.Position);
        Assert.Equal(0.4f, top.Distance, 4);
        // Beside the middle of a side face the nearest mesh point is up on the top, beyond the range.
        Assert.False(OnMesh(new Vector3(2.05f, 0.5f, 0), 0.5f));
        // The eroded top ends at x = 1.75, which is 0.3 across and 0.5 up from the sample, about
        // 0.58 away: outside the 0.5 asked for above, inside the 2 asked for here.
        Assert.True(NavMesh.SamplePosition(new Vector3(2.05f, 0.5f, 0), out var nearest, 2f, NavMesh.AllAreas));
        Assert.Equal(1f, nearest.Position.Y, 4);
        Assert.Equal(2f - Radius, nearest.Position.X, 4);
    }

    [Fact]
    public void A_ceiling_lower_than_the_agent_leaves_no_walkable_floor_under_it()
    {
        Floor("floor", -5, -5, 5, 5);
        // A slab whose underside is 0.8 above the floor (agent height 1) over x in [-1, 1].
        Block("slab", new Vector3(0, 0.8f, 0), new Vector3(2, 0.2f, 10));
        var (data, _) = Build();
        Assert.False(OnMesh(new Vector3(0, 0, 0)));
        Assert.True(OnMesh(new Vector3(-3, 0, 0)));
        Assert.True(OnMesh(new Vector3(0, 1f, 0)), "the slab's own top is walkable");
        // A higher slab leaves room to walk under it.
        _ = data;
        // A new player starts from an empty scene with no meshes; without it the low slab would
        // still block the floor.
        var again = new Player(0.1f);
        Floor("floor", -5, -5, 5, 5);
        Block("slab", new Vector3(0, 1.2f, 0), new Vector3(2, 0.2f, 10));
        Build();
        Assert.True(OnMesh(new Vector3(0, 0, 0)));
        // The slab is as deep as the floor, so a complete path from x = -3 to 3 has to pass
        // beneath it.
        Assert.Equal(NavMeshPathStatus.PathComplete, Path(new Vector3(-3, 0, 0), new Vector3(3, 0, 0)).Status);
    }

    /// <summary>
    /// The entries are factories because xUnit reads member data before the test instance and its
    /// player exist. The test calls the factory itself, once the floor is laid.
    /// </summary>
    public static TheoryData<string, Func<Collider>> ThinObstacles => new()
    {
        // Cells are 0.25 wide with centres at 0.125 + k / 4; these walls lie between two centres.
        { "a wall 0.1 thick", () => Block("wall", new Vector3(0.2f, 0, 0), new Vector3(0.1f, 2, 20)) },
        { "a wall 0.01 thick", () => Block("wall", new Vector3(0.05f, 0, 0), new Vector3(0.01f, 2, 20)) },
        { "a turned wall 0.05 thick", () => Turned(Block("wall", new Vector3(0.1f, 0, 0), new Vector3(0.05f, 2, 24)), 0.3f) },
        { "a row of thin posts", () => Capsules() },
    };

    [Theory]
    [MemberData(nameof(ThinObstacles))]
    public void An_obstacle_thinner_than_a_cell_blocks_paths_and_surface_rays(string name, Func<Collider> obstacle)
    {
        Floor("floor", -8, -8, 8, 8);
        obstacle();
        Build();
        // The walls reach past both ends of the 16 deep floor and the posts run from z = -8 to
        // about 7.9, so there is no way round: a complete path could only come from a leak through
        // the obstacle.
        var from = new Vector3(-3, 0, 0.6f);
        var to = new Vector3(3, 0, -0.4f);
        Assert.True(NavMesh.Raycast(from, to, out _, NavMesh.AllAreas), name);
        Assert.NotEqual(NavMeshPathStatus.PathComplete, Path(from, to).Status);
    }

    [Fact]
    public void Boxes_that_only_touch_a_cell_edge_do_not_cover_the_cell()
    {
        // Two floors meeting at x = 0 and a block whose side lies on x = 2: the cells beside the
        // block stay walkable, set off by the radius only.
        Floor("left", -5, -5, 0, 5);
        Floor("right", 0, -5, 5, 5);
        Block("block", new Vector3(3.5f, 0, 0), new Vector3(3, 2, 2));
        Build();
        // The goal lies across the seam at x = 0, so the path is complete only if the two floors
        // join without a gap.
        Assert.Equal(NavMeshPathStatus.PathComplete, Path(new Vector3(-3, 0, 0), new Vector3(1, 0, 0)).Status);
        // The edge belongs at 2 - 0.25 = 1.75. With a range of 0.01 that point is on the mesh, and
        // 1.95 is not.
        Assert.True(OnMesh(new Vector3(2 - Radius, 0, 0), 0.01f));
        Assert.False(OnMesh(new Vector3(2 - Radius + 0.2f, 0, 0), 0.01f));
    }

    private static Collider Turned(Collider collider, float angle)
    {
        collider.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        return collider;
    }

    /// <summary>Upright capsules 0.1 across, 0.15 apart: too close for the agent to pass between.</summary>
    private static Collider Capsules()
    {
        // The loop runs at least once, so the null is replaced before it is returned. The caller
        // ignores which post it gets; one is returned only to fit Func<Collider>.
        Collider last = null!;
        for (float z = -8; z <= 8; z += 0.15f)
        {
            var post = new SceneObject("post");
            // A capsule is centred on its transform, so y = 1 with a height of 2 stands it on the
            // floor.
            post.Transform.Position = new Vector3(0.2f, 1, z);
            var capsule = post.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.05f;
            capsule.Height = 2;
            last = capsule;
        }
        return last;
    }

    /// <summary>
    /// The middle two cases close in on the climb limit from both sides: 0.35 still connects, 0.45
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(0.3f, NavMeshPathStatus.PathComplete)]
    [InlineData(0.35f, NavMeshPathStatus.PathComplete)]
    [InlineData(0.45f, NavMeshPathStatus.PathPartial)]
    [InlineData(1f, NavMeshPathStatus.PathPartial)]
    public void A_step_up_to_the_climb_connects_and_a_higher_one_does_not(float step, NavMeshPathStatus expected)
    {
        Floor("floor", -5, -5, 0, 5);
        // A block's position is the centre of its base, so a base at -1 and a height of 1 + step
        // put the top at y = step, right beside the floor's edge at x = 0.
        Block("platform", new Vector3(2.5f, -1, 0), new Vector3(5, 1 + step, 10));
        Build();
        var path = Path(new Vector3(-3, 0, 0), new Vector3(3, step, 0));
        Assert.Equal(expected, path.Status);
        if (expected == NavMeshPathStatus.PathPartial)
            Assert.True(path.Corners[^1].X <= 0, $"a partial path ends on the floor side, not at {path.Corners[^1]}");
    }

    [Fact]
    public void Walkable_edges_keep_the_radius_from_walls_and_drops()
    {
        Floor("floor", -2, -2, 2, 2);
        Block("wall", new Vector3(0, 0, 1.5f), new Vector3(4, 2, 1));
        var (data, _) = Build();
        var bounds = data.Bounds;
        Assert.Equal(-2 + Radius, bounds.Min.X, 4);
        Assert.Equal(-2 + Radius, bounds.Min.Z, 4);
        Assert.Equal(2 - Radius, bounds.Max.X, 4);
        // The wall's foot is at z = 1: the floor ends a radius short of it.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0.95f), out var hit, 0.5f, NavMesh.AllAreas));
        // The sample at z = 0.95 is in the strip lost to the wall and snaps back to 0.75.
        Assert.Equal(1 - Radius, hit.Position.Z, 4);
    }

    [Fact]
    public void A_box_of_zero_size_and_unknown_settings_are_refused_with_their_reason()
    {
        Floor("floor", -2, -2, 2, 2);
        // Only the height of this box is zero, and that alone is enough for a refusal.
        var zero = Assert.Throws<ArgumentException>(() =>
            NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), Sources(), new Bounds(Vector3.Zero, new Vector3(10, 0, 10)), Vector3.Zero, Quaternion.Identity));
        Assert.Contains("positive, finite size", zero.Message);
        // Looking up an id that was not registered does not throw; it gives settings that are not
        // valid, and the build is what refuses them.
        var unknown = NavMesh.GetSettingsByID(7);
        Assert.False(unknown.IsValid);
        var refused = Assert.Throws<ArgumentException>(() => NavMeshBuilder.BuildNavMeshData(unknown, Sources(), Box, Vector3.Zero, Quaternion.Identity));
        Assert.Contains("build settings id 7 is not registered", refused.Message);
    }

    [Fact]
    public void No_sources_give_an_empty_mesh_that_answers_no_query()
    {
        using var log = new LogCapture();
        // An empty list is not an error: the build warns and returns data that can be added like
        // any other.
        var data = NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), [], Box, Vector3.Zero, Quaternion.Identity);
        NavMesh.AddNavMeshData(data);
        Assert.Equal(0, data.PolygonCount);
        Assert.Contains(log.Of(LogKind.Warning), m => m.Contains("no sources"));
        Assert.False(OnMesh(Vector3.Zero, 100));
        var path = Path(Vector3.Zero, new Vector3(1, 0, 1));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Spheres_and_capsules_give_walkable_tops_only_where_they_are_flat_enough()
    {
        var ball = new Kelvora.Engine.Scenes.SceneObject("ball").AddComponent<Kelvora.Engine.Physics.SphereCollider>();
        // With radius 2 the slope reaches 45° at x = 1.41. The point probed below at x = 1.8,
        // where the surface is 0.87 high, is about 64° steep.
        ball.Radius = 2;
        var pill = new Kelvora.Engine.Scenes.SceneObject("pill");
        pill.Transform.Position = new Vector3(8, 0, 0);
        var capsule = pill.AddComponent<Kelvora.Engine.Physics.CapsuleCollider>();
        capsule.Axis = Kelvora.Engine.Physics.CapsuleAxis.X;
        capsule.Radius = 1;
        capsule.Height = 6;
        Build();
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 2.5f, 0), out var ballTop, 1, NavMesh.AllAreas));
        Assert.Equal(2f, ballTop.Position.Y, 1);
        // At 45° from the top the surface is as steep as allowed; well below that it is not walkable.
        Assert.False(OnMesh(new Vector3(1.8f, MathF.Sqrt(4 - 1.8f * 1.8f), 0), 0.3f));
        Assert.True(NavMesh.SamplePosition(new Vector3(8, 1.5f, 0), out var pillTop, 1, NavMesh.AllAreas));
        Assert.Equal(1f, pillTop.Position.Y, 1);
        Assert.Equal(NavMeshPathStatus.PathComplete, Path(new Vector3(6.5f, 1, 0), new Vector3(9.5f, 1, 0)).Status);
    }
}
