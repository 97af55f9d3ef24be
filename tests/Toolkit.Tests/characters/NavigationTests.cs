/*
 * Tests walking by navigation mesh: IsometricNavMeshAgent under clicks, keys and target objects,
 * SimplePathfinder on its own, and a character controller that follows a leader. The constructor
 * lays the tiles and sets up the camera and scripted mouse. A test that needs a mesh then calls
 * BuildMesh, which takes in what stands in the scene at that moment, and only afterwards adds
 * walkers or further obstacles. ClickAt has to come before ClickToMove, which takes no position
 * and works from the mouse sampled in the last frame. Frames last 0.1 s, so frame counts in the
 * tests are also times.
 */
using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Toolkit.Tests.Isometric;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Characters;

/// <summary>
/// A row of ground tiles x = 0 to 5 (z = 0) on a built navigation mesh, with a gap at x = 3 and
/// an off-mesh link across it, under the default isometric camera.
/// </summary>
public class NavigationTests
{
    private readonly TileWorld _world = new();
    private readonly ScriptedInput _input = new();
    private readonly Camera _camera;

    public NavigationTests()
    {
        Input.Source = _input;
        // Lays three rows, z = -1 to 1, and leaves out column 3 in all of them, so no detour leads
        // round the gap from x = 2 to x = 4.
        for (int x = 0; x <= 5; x++)
            for (int z = -1; z <= 1; z++)
                if (x != 3) _world.Tile(x, 0, z);
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Rotation = Rotation.Euler(30, -45, 0);
        // Backs the camera off by 40 along its own view direction, so it looks straight at the
        // middle of the map, and the far plane at 100 lies well behind the tiles.
        cameraObject.Transform.Position = new Vector3(2.5f, 1, 0) - cameraObject.Transform.Forward * 40f;
        _camera = cameraObject.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 4f;
        _camera.FarClipPlane = 100f;
    }

    private void BuildMesh(bool withLink)
    {
        // Centred on x = 2.5, the middle of columns 0 to 5, at the height of the tile tops.
        var box = new Bounds(new Vector3(2.5f, 1, 0), new Vector3(10, 4, 6));
        var sources = new List<NavMeshBuildSource>();
        NavMeshBuilder.CollectSources(box, Layers.AllLayers, NavMeshArea.Walkable, null, sources);
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, box, Vector3.Zero, Quaternion.Identity));
        // Without the link the mesh stays split at the gap.
        if (!withLink) return;
        var link = new SceneObject("Link").AddComponent<OffMeshLink>();
        link.StartTransform = TileWorld.Child(link.SceneObject, "From").Transform;
        link.StartTransform.Position = new Vector3(2, 1, 0);
        link.EndTransform = TileWorld.Child(link.SceneObject, "To").Transform;
        link.EndTransform.Position = new Vector3(4, 1, 0);
        // The end points were moved after the link component was added, so it has to take up their
        // final places before a path can use them.
        link.UpdatePositions();
    }

    /// <summary>
    /// The NavMeshAgent goes on before the walker, which does not move without one. The single
    /// frame lets both start before a test gives an order, so build the mesh first if the walker is
    /// to stand on it.
    /// </summary>
    private IsometricNavMeshAgent Walker(Vector3 at)
    {
        var obj = new SceneObject("Walker");
        obj.Transform.Position = at;
        obj.AddComponent<NavMeshAgent>();
        var walker = obj.AddComponent<IsometricNavMeshAgent>();
        _world.Player.Step();
        return walker;
    }

    /// <summary>Puts the mouse over <paramref name="world"/> and lets a frame sample it.</summary>
    private void ClickAt(Vector3 world)
    {
        // Only x and y are kept; the depth of the screen point has no meaning for a mouse
        // position.
        var p = _camera.WorldToScreenPoint(world);
        _input.MousePosition = new Vector2(p.X, p.Y);
        _world.Player.Step();
    }

    [Fact]
    public void A_clicked_tile_is_reached_cell_by_cell()
    {
        BuildMesh(withLink: false);
        var walker = Walker(new Vector3(0, 1, -1));
        ClickAt(new Vector3(2, 1, 1));
        Assert.True(walker.ClickToMove(out var destination));
        Assert.Equal(2f, destination.X);
        Assert.Equal(1f, destination.Z);
        // The goal is two cells away in x and two in z, so the walk is four units long and has 40
        // frames, or 4 s. A diagonal short cut would pass points such as (0.5, -0.5), where
        // neither coordinate is whole, and fail the check below.
        for (int i = 0; i < 40; i++)
        {
            _world.Player.Step();
            var p = walker.Transform.Position;
            // Always on a grid line: one of x and z is whole.
            Assert.True(MathF.Abs(p.X - MathF.Round(p.X)) < 0.02f || MathF.Abs(p.Z - MathF.Round(p.Z)) < 0.02f, $"off the grid lines at {p}");
        }
        Assert.False(walker.isOnMoving, $"still moving at {walker.Transform.Position}");
        Assert.True(Vector2.Distance(new Vector2(2, 1), new Vector2(walker.Transform.Position.X, walker.Transform.Position.Z)) < 0.06f, $"at {walker.Transform.Position}");
    }

    [Theory]
    [InlineData(0f, 2f)]   // both paths 0.75 or longer: the nearest hit stays
    [InlineData(0.8f, 1f)] // the second hit's path is shorter than 0.75: it replaces the first
    public void A_later_hit_replaces_the_first_only_with_a_path_shorter_than_three_quarters(float walkerX, float expectedX)
    {
        BuildMesh(withLink: false);
        var walker = Walker(new Vector3(walkerX, 1, 1));
        // A thin slab just above the near edge of tile (2, 0, 1), laid after the mesh was built: the
        // pointer's ray hits its top (mesh cell 2) first, then the top of tile (1, 0, 1) behind it.
        var slab = new SceneObject("Slab");
        slab.Transform.Position = new Vector3(1.6f, 1.075f, 1);
        slab.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.05f, 0.3f);
        // The point is on the slab's top: 1.075 + 0.025 = 1.1. Seen at 30 degrees, the ray has
        // moved about 0.12 towards -x when it is 0.1 lower, on the tile tops. It therefore hits at
        // x = 1.56, which rounds to cell 2, and then at about 1.44, which rounds to cell 1.
        ClickAt(new Vector3(1.56f, 1.1f, 1));
        Assert.True(walker.ClickToMove(out var destination));
        Assert.Equal(expectedX, destination.X);
        Assert.Equal(1f, destination.Z);
    }

    [Fact]
    public void A_click_off_the_map_changes_nothing()
    {
        BuildMesh(withLink: false);
        var walker = Walker(new Vector3(0, 1, 0));
        // Near a corner of the screen, where the pointer's ray meets no tile.
        _input.MousePosition = new Vector2(5, 5);
        _world.Player.Step();
        Assert.False(walker.ClickToMove(out var destination));
        Assert.Equal(Vector3.Zero, destination);
        _world.Player.RunFrames(5);
        Assert.False(walker.isOnMoving);
    }

    [Fact]
    public void A_destination_object_is_reported_on_its_arrival_and_forgotten_by_later_point_and_key_moves()
    {
        BuildMesh(withLink: false);
        var walker = Walker(new Vector3(0, 1, 0));
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(2, 1, 0);
        // Null in this list records an arrival without a destination object, as after a click or a
        // key move.
        var arrivals = new List<SceneObject?>();
        walker.OnDestinationArrival += (_, d) => arrivals.Add(d);
        walker.SetDestinationObject(target);
        _world.Player.RunFrames(30);
        Assert.Equal([target], arrivals);

        ClickAt(new Vector3(0, 1, 1));
        Assert.True(walker.ClickToMove(out _));
        // Each leg gets 30 frames to finish before the next order; an order given earlier would
        // replace a walk whose arrival the list expects.
        _world.Player.RunFrames(30);
        // Heads for the object again so that the key move, too, comes after an object destination.
        // Otherwise its null would not show that the object was forgotten.
        walker.SetDestinationObject(target);
        _world.Player.RunFrames(30);
        Assert.True(walker.EnQueueDirection(InGameDirection.LD));
        _world.Player.RunFrames(30);
        Assert.Equal([target, null, target, null], arrivals);
    }

    [Fact]
    public void A_destination_off_the_mesh_ends_the_walk_instead_of_waiting_for_it()
    {
        BuildMesh(withLink: false);
        var walker = Walker(new Vector3(0, 1, 0));
        var nowhere = new SceneObject("Nowhere");
        // Far outside both the tiles and the box the mesh is built from.
        nowhere.Transform.Position = new Vector3(20, 1, 20);
        int arrivals = 0;
        walker.OnDestinationArrival += (_, _) => arrivals++;
        walker.SetDestinationObject(nowhere);
        // The order counts as moving at once, even though the target cannot be reached. The
        // following frames have to end it, with one arrival reported and the walker still in
        // place.
        Assert.True(walker.isOnMoving);
        _world.Player.RunFrames(10);
        Assert.False(walker.isOnMoving);
        Assert.Equal(1, arrivals);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), walker.Transform.Position) < 0.1f);
    }

    [Fact]
    public void An_off_mesh_link_is_crossed_along_the_jump_arc_in_the_jump_time()
    {
        BuildMesh(withLink: true);
        var walker = Walker(new Vector3(1, 1, 0));
        walker.fJumpingDurationMultiplier = 2f; // one-second curve: a two-second crossing
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(5, 1, 0);
        walker.SetDestinationObject(target);
        // The link starts one cell ahead, at x = 2; the limit of 30 frames turns a crossing that
        // never begins into a failure instead of a hang.
        int frames = 0;
        while (!walker.isOnCustomOffMeshAction && frames++ < 30) _world.Player.Step();
        Assert.True(walker.isOnCustomOffMeshAction, $"no crossing started; at {walker.Transform.Position}");
        float highest = 0f;
        int crossing = 0;
        // The counter rises only while the crossing is still on, so after a normal end it equals
        // the number of frames stepped. The limit of 100 only stops an endless loop.
        while (walker.isOnCustomOffMeshAction && crossing++ < 100)
        {
            _world.Player.Step();
            highest = MathF.Max(highest, walker.Transform.Position.Y);
        }
        Assert.InRange(crossing, 20, 22); // 2 s at 0.1 s a frame
        // The tile tops are at y = 1, so the arc has to rise more than half a unit above them.
        Assert.True(highest > 1.5f, $"the arc reached only {highest}");
        // The link ends at x = 4; these frames cover the last cell to the target at x = 5.
        _world.Player.RunFrames(20);
        Assert.True(Vector2.Distance(new Vector2(5, 0), new Vector2(walker.Transform.Position.X, walker.Transform.Position.Z)) < 0.1f, $"at {walker.Transform.Position}");
    }

    [Fact]
    public void A_walker_without_an_agent_warns_and_does_nothing()
    {
        using var log = new LogCapture();
        var obj = new SceneObject("Lost");
        var walker = obj.AddComponent<IsometricNavMeshAgent>();
        _world.Player.Step();
        // With no agent and no mesh, both orders still have to return normally, and the click has
        // to report false.
        walker.EnQueueDirection(InGameDirection.RD);
        Assert.False(walker.ClickToMove(out _));
        _world.Player.RunFrames(3);
        Assert.True(log.Has(LogKind.Warning, "IsometricNavMeshAgent on 'Lost' has no NavMeshAgent; the character does not move."));
    }

    [Fact]
    public void The_route_is_travelled_by_the_speed_budget_and_consumed()
    {
        var finder = new SceneObject("Finder").AddComponent<SimplePathfinder>();
        finder.SetNewPath([new Vector3(0.4f, 0, 0), new Vector3(0.9f, 0, 0)]);
        // The budget of 1 pays for 0.4 to the first point and 0.5 to the second. Both are used up,
        // the move ends at 0.9, and the remaining 0.1 is not spent beyond the route's end.
        Assert.Equal(new Vector3(0.9f, 0, 0), finder.NextPosition(Vector3.Zero, 1f));
        Assert.Empty(finder.vRoutes);
        // An empty route gives no movement, whatever budget is left.
        Assert.Equal(Vector3.Zero, finder.GetTransition(Vector3.Zero, 1f));
    }

    [Fact]
    public void Re_planning_waits_a_second_and_is_held_in_the_air_and_within_keep_range()
    {
        BuildMesh(withLink: false);
        var finder = new SceneObject("Finder").AddComponent<SimplePathfinder>();
        finder.SetNewPath([new Vector3(0, 1, 0), new Vector3(2, 1, 0)]);
        // The route was set in this same frame, so the one-second wait has not passed.
        Assert.False(finder.TryToRefresh(new Vector3(0, 1, 0), true));
        _world.Player.RunFrames(10);
        // Ten frames make the refresh due, so only the hold can refuse it here. Once released it
        // succeeds without a further wait, which shows that the refused attempt did not restart
        // the clock.
        finder.HoldRefresh = true;
        Assert.False(finder.TryToRefresh(new Vector3(0, 1, 0), true));
        finder.HoldRefresh = false;
        Assert.True(finder.TryToRefresh(new Vector3(0, 1, 0), true));
        // Y is overwritten because the planned point may lie at the mesh's height instead of
        // exactly 1.
        Assert.Equal(new Vector3(2, 1, 0), finder.LastPosition() with { Y = 1 });
        Assert.False(finder.TryToRefresh(new Vector3(0, 1, 0), true)); // the new route is fresh

        var leader = new SceneObject("Leader");
        leader.Transform.Position = new Vector3(0.8f, 1, 0);
        finder.Follow(leader.Transform);
        // Eleven frames pass the one-second wait again, leaving the leader's distance of 0.8 as
        // the reason for the refusal.
        _world.Player.RunFrames(11);
        Assert.False(finder.TryToRefresh(new Vector3(0, 1, 0), true)); // within a unit of the leader
        Assert.Equal(new Vector3(0, 1, 0), finder.NextPosition(new Vector3(0, 1, 0), 1f));
        // Now four units away and across the gap, with no link built. A plan is still made and a
        // path reported.
        leader.Transform.Position = new Vector3(4, 1, 0);
        Assert.True(finder.TryToRefresh(new Vector3(0, 1, 0), true));
        Assert.True(finder.hasPath);
    }

    private static void Capsule(SceneObject obj)
    {
        // The lowest point is the object's origin, 0.5 - 1 / 2 = 0, so objects are placed by their
        // feet.
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.5f, 0);
        capsule.Radius = 0.25f;
        capsule.Height = 1f;
    }

    [Fact]
    public void A_path_finder_that_updates_the_mesh_itself_has_the_scene_builder_build_it_before_planning()
    {
        var util = new SceneObject("Builder").AddComponent<NavMeshUtilForCollider>();
        util.vSize = new Vector3(20, 6, 20);
        // Switched off so that the mesh is still missing after the first frame; the failed sample
        // below confirms that, and the later success can then be credited to the path finder.
        util.bAutoBuildOnStart = false;
        var finder = new SceneObject("Finder").AddComponent<SimplePathfinder>();
        finder.bSelfUpdateNavMesh = true;
        _world.Player.Step();
        Assert.False(NavMesh.SamplePosition(new Vector3(1, 1, 0), out _, 0.2f, NavMesh.AllAreas));
        finder.SetNewPath([new Vector3(0, 1, 0), new Vector3(2, 1, 0)]);
        // One frame more than the one-second wait, so the refresh is due.
        _world.Player.RunFrames(11);
        Assert.True(finder.TryToRefresh(new Vector3(0, 1, 0), true));
        Assert.True(NavMesh.SamplePosition(new Vector3(1, 1, 0), out _, 0.2f, NavMesh.AllAreas));
        Assert.NotEmpty(finder.vRoutes);
    }

    [Fact]
    public void A_jump_is_needed_before_a_wall_and_a_gap_but_not_before_another_character()
    {
        // At the edge of tile (2, 0, 0), the gap at x = 3 just ahead along +x.
        var feet = new Vector3(2.45f, 1, 0);
        var me = new SceneObject("Me");
        me.Transform.Position = feet;
        Capsule(me);
        var wall = new SceneObject("Wall");
        // The box is 1.5 high with its centre 0.75 above the feet, so it stands at foot level.
        // Being 0.2 thick, its near face is 0.5 away.
        wall.Transform.Position = feet + new Vector3(0, 0.75f, -0.6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.5f, 0.2f);
        var other = new SceneObject("Other");
        other.Transform.Position = feet + new Vector3(0, 0, 0.6f);
        Capsule(other);
        // Stands as far off as the wall, on the other side, but as a character with a movement
        // component, which the check has to tell apart from a wall.
        other.AddComponent<IsometricMovement>();
        _world.Player.Step();
        // Only the direction varies between the checks. The offset of 0.5 and the final 1 and 0.25
        // match the centre, height and radius set by Capsule.
        bool Check(Vector3 move) => SimplePathfinder.JumpCheck(me.Transform, feet, move, 0.3f, feet + new Vector3(0, 0.5f, 0), 1f, 0.25f);

        // From x = 2.45, a point 0.1 ahead is 2.55, just past the tile's edge at 2.5.
        Assert.True(Check(new Vector3(1, 0, 0)));   // no ground 0.1 ahead: jump the gap
        Assert.False(Check(new Vector3(-1, 0, 0))); // ground ahead, nothing in the way
        Assert.True(Check(new Vector3(0, 0, -1)));  // a wall above the step height
        Assert.False(Check(new Vector3(0, 0, 1)));  // another character: wait, do not jump
    }

    [Fact]
    public void A_character_following_a_leader_plans_only_on_the_ground_and_keeps_its_range()
    {
        BuildMesh(withLink: false);
        PhysicsWorld.Gravity = new Vector3(0, -1, 0); // a slow fall: 1.5 s from 2.5 down to the tile
        var obj = new SceneObject("Follower");
        obj.Transform.Position = new Vector3(0, 2.5f, 0);
        var cc = obj.AddComponent<CharacterController>();
        cc.Radius = 0.2f;
        cc.Height = 0.8f;
        cc.Center = new Vector3(0, 0.4f, 0);
        var finder = obj.AddComponent<SimplePathfinder>();
        var hero = obj.AddComponent<IsometricCharacterController>();
        hero.pathFinder = finder;
        hero.bSnapToGroundGrid = false; // walking the route freely, the keep range applies
        var leader = new SceneObject("Leader");
        leader.Transform.Position = new Vector3(2, 1, 1);
        finder.Follow(leader.Transform);
        // Set along with Follow, before any frame runs, so the wait for the first plan passes
        // during the fall.
        finder.isActive = true; // a follow order starts the route
        // Twelve frames are 1.2 s: longer than the planning wait but shorter than the fall, so
        // being airborne is what keeps the route empty.
        _world.Player.RunFrames(12);
        Assert.False(hero.isOnGround);
        Assert.Empty(finder.vRoutes); // due for a plan since 1 s, but held in the air
        _world.Player.RunFrames(60);
        Assert.True(hero.isOnGround);
        float distance = Vector2.Distance(new Vector2(2, 1), new Vector2(obj.Transform.Position.X, obj.Transform.Position.Z));
        // The follower starts more than two units away, measured on the ground plane. The upper
        // bound shows that it came closer, the lower one that it stopped short of the leader.
        Assert.InRange(distance, 0.5f, 1.5f);
    }
}
