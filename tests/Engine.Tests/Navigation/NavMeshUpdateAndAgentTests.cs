/*
 * Covers what navigation does over time: meshes updated in place, directly or on a worker, and
 * agents that walk, avoid each other and cross links. Tests step a player, by hand or through
 * FrameStepper.StepUntil, because a worker's result is installed, and an agent gets its path and
 * walks it, only as frames run. Direct updates, Move, Warp and CompleteOffMeshLink take effect
 * within the call. Where several updates of the same data overlap, the one requested last decides
 * the mesh, whatever order the workers finish in.
 */
using System.Collections;
using System.Numerics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using static Kelvora.Engine.Tests.Navigation.NavFixtures;

namespace Kelvora.Engine.Tests.Navigation;

public class NavMeshUpdateAndAgentTests
{
    /// <summary>
    /// Stepped by the tests to let time pass. The test that starts a second player steps that one
    /// instead.
    /// </summary>
    private readonly Player _player = new(0.1f);

    [Fact]
    public void An_update_on_a_worker_lets_frames_run_and_installs_the_new_mesh_for_a_waiting_routine()
    {
        Floor("floor", -20, -4, 20, 4);
        // The wall is 8 deep like the floor, so it cuts the floor in two until it is destroyed.
        var wall = Block("wall", new Vector3(0, 0, 0), new Vector3(1, 2, 8));
        var (data, _) = Build();
        Assert.Equal(NavMeshPathStatus.PathPartial, Path(new Vector3(-10, 0, 0), new Vector3(10, 0, 0)).Status);
        // The polygon count serves as the mark of the old mesh: as long as it is unchanged,
        // nothing new has been installed.
        int before = data.PolygonCount;

        // The wall has to be gone before Sources() is called below, since the update works from
        // the sources collected at that moment.
        SceneObject.DestroyImmediate(wall.SceneObject);
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        var operation = NavMeshBuilder.UpdateNavMeshDataAsync(data, data.Settings, Sources(), Box);
        waiter.StartRoutine(waiter.Wait(operation));
        // The old mesh answers until the new one is installed on the main thread.
        Assert.Equal(NavMeshPathStatus.PathPartial, Path(new Vector3(-10, 0, 0), new Vector3(10, 0, 0)).Status);
        // The worker runs in real time; frames go on meanwhile without waiting for it.
        int started = Time.FrameCount;
        // The check runs with every frame, so a mesh that changed before the operation reported
        // itself done would be caught.
        FrameStepper.StepUntil(_player, () =>
        {
            if (!operation.IsDone) Assert.Equal(before, data.PolygonCount);
            return waiter.Resumed;
        }, "the routine to resume", 20);
        int frames = Time.FrameCount - started;
        // However quick the worker is, the install waits for a frame; it never happens inside the call.
        Assert.True(frames >= 1, "the new mesh was installed without a frame running");
        Assert.Null(operation.Error);
        // The wall stands where tile edges cross at (0, 0) and so reaches into four tiles. More
        // than four would mean that tiles without any change were rebuilt.
        Assert.InRange(operation.TilesRebuilt, 1, 4);
        Assert.Equal(NavMeshPathStatus.PathComplete, Path(new Vector3(-10, 0, 0), new Vector3(10, 0, 0)).Status);
    }

    [Fact]
    public void Of_overlapping_updates_the_one_asked_for_last_is_the_mesh_in_use()
    {
        Floor("floor", -20, -4, 20, 4);
        var wall = Block("wall", new Vector3(0, 0, 0), new Vector3(1, 2, 8));
        var (data, _) = Build();
        // One list is taken before the wall is destroyed and one after it, so the updates below
        // can ask for either state in any order.
        var withWall = Sources();
        SceneObject.DestroyImmediate(wall.SceneObject);
        var withoutWall = Sources();
        // A delegate, so that each call makes a new query on the mesh in use at that time.
        var across = () => Path(new Vector3(-10, 0, 0), new Vector3(10, 0, 0)).Status;

        // An update still building when a direct one is installed: its late result is dropped.
        var older = NavMeshBuilder.UpdateNavMeshDataAsync(data, data.Settings, withWall, Box);
        NavMeshBuilder.UpdateNavMeshData(data, data.Settings, withoutWall, Box);
        FrameStepper.StepUntil(_player, () => older.IsDone, "the older update to finish", 20);
        // A dropped update still ends as done, with Superseded set. Code that waits for it is
        // therefore not left hanging.
        Assert.True(older.Superseded);
        Assert.Equal(NavMeshPathStatus.PathComplete, across());

        // Two on workers: whichever finishes first, the later request's mesh stays.
        var first = NavMeshBuilder.UpdateNavMeshDataAsync(data, data.Settings, withWall, Box);
        var second = NavMeshBuilder.UpdateNavMeshDataAsync(data, data.Settings, withoutWall, Box);
        FrameStepper.StepUntil(_player, () => first.IsDone && second.IsDone, "both updates to finish", 20);
        // Only the second operation's flag is certain. The first may have been installed for a
        // while or dropped, depending on which worker was quicker.
        Assert.False(second.Superseded);
        Assert.Equal(NavMeshPathStatus.PathComplete, across());
    }

    [Fact]
    public void An_older_update_dropped_for_a_newer_one_still_has_its_edit_in_the_mesh()
    {
        // Two walls in tiles far apart; the first edit goes to a worker, the second is installed at once.
        Floor("floor", -20, -4, 20, 4);
        var west = Block("west wall", new Vector3(-12, 0, 0), new Vector3(1, 2, 8));
        Block("east wall", new Vector3(12, 0, 0), new Vector3(1, 2, 8));
        var set = new NavMeshSourceSet();
        // Keeps the handle the set gave out for each collider, as a source can only be removed by
        // its handle.
        var handles = Sources().ToDictionary(s => s.Component!, s => set.Add(s));
        var data = NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), set, Box, Vector3.Zero, Quaternion.Identity);
        NavMesh.AddNavMeshData(data);

        set.Remove(handles[west]);
        // The worker's update carries the removal of the west wall. The direct one below comes
        // later and supersedes it.
        var older = NavMeshBuilder.UpdateNavMeshDataAsync(data, data.Settings, set, Box);
        set.Remove(handles[handles.Keys.Single(c => c.Name == "east wall")]);
        NavMeshBuilder.UpdateNavMeshData(data, data.Settings, set, Box);
        FrameStepper.StepUntil(_player, () => older.IsDone, "the older update to finish", 20);

        Assert.True(older.Superseded);
        // The path crosses both places. If the dropped update took its edit with it, the direct
        // one would rebuild only around the east wall, and the old west wall would still block the
        // way.
        Assert.Equal(NavMeshPathStatus.PathComplete, Path(new Vector3(-18, 0, 0), new Vector3(18, 0, 0)).Status);
    }

    [Fact]
    public void Updates_from_a_set_or_a_list_give_the_mesh_a_fresh_build_of_the_same_sources_gives()
    {
        var settings = NavMesh.GetSettingsByID(0);
        var box = new Kelvora.Engine.Mathematics.Bounds(new Vector3(12, 0, 12), new Vector3(26, 8, 26));
        var sources = new List<NavMeshBuildSource>();
        for (int x = 0; x < 24; x++)
            for (int z = 0; z < 24; z++) sources.Add(NavMeshBuildSource.Box(new Vector3(x, -0.5f, z), Vector3.One));
        var set = new NavMeshSourceSet();
        // From here on handles[i] belongs to sources[i]. Each case of the switch must change both
        // lists alike, or later edits would hit different sources in the set and in the list.
        var handles = sources.Select(s => set.Add(s)).ToList();
        var fromSet = NavMeshBuilder.BuildNavMeshData(settings, set, box, Vector3.Zero, Quaternion.Identity);
        var fromList = NavMeshBuilder.BuildNavMeshData(settings, sources, box, Vector3.Zero, Quaternion.Identity);
        var random = new Random(3);
        var edits = new List<string>();
        for (int round = 0; round < 40; round++)
        {
            int i = random.Next(sources.Count);
            // Centres at 0.5, 1.5 or 2.5 and heights of 1 or 2 give boxes that stand on the floor,
            // sink into it or float above it, so edits change levels and headroom as well as
            // holes.
            var moved = NavMeshBuildSource.Box(new Vector3(random.Next(24), random.Next(3) + 0.5f, random.Next(24)), new Vector3(1, 1 + random.Next(2), 1));
            // Each kind of edit comes up ten times in the 40 rounds, mixed with the others.
            switch (round % 4)
            {
                case 0: sources[i] = moved; set.Replace(handles[i], moved); edits.Add($"move {i}"); break;
                case 1: sources.Add(moved); handles.Add(set.Add(moved)); edits.Add("add"); break;
                // Both lists close up at the same index, so the pairs behind it stay matched.
                case 2: sources.RemoveAt(i); set.Remove(handles[i]); handles.RemoveAt(i); edits.Add($"remove {i}"); break;
                // A removed source's handle is given out again by the next add.
                default: set.Remove(handles[i]); handles[i] = set.Add(moved); sources[i] = moved; edits.Add($"swap {i}"); break;
            }
            NavMeshBuilder.UpdateNavMeshData(fromSet, settings, set, box);
            NavMeshBuilder.UpdateNavMeshData(fromList, settings, sources, box);
            // Built anew in each round, so a difference is reported after the edit that caused it.
            // The two updated meshes carry on from round to round and would pile up errors.
            var fresh = NavMeshBuilder.BuildNavMeshData(settings, sources, box, Vector3.Zero, Quaternion.Identity);
            Assert.True(SameTiles(fresh, fromSet), $"the set's mesh differs after {string.Join(", ", edits)}");
            Assert.True(SameTiles(fresh, fromList), $"the list's mesh differs after {string.Join(", ", edits)}");
        }
    }

    // Links across tile edges are compared as sets: an update re-joins a rebuilt tile after its neighbours' other links.
    private static bool SameTiles(NavMeshData a, NavMeshData b) =>
        a.Tiles.Length == b.Tiles.Length && a.Tiles.Zip(b.Tiles).All(p => p.First!.Polys.SequenceEqual(p.Second!.Polys) && p.First.Links.SequenceEqual(p.Second.Links)
            && p.First.External.Zip(p.Second.External).All(e => (e.First ?? []).ToHashSet().SetEquals(e.Second ?? [])));

    [Fact]
    public void An_update_still_building_when_a_new_player_starts_installs_nothing_there()
    {
        // A big floor of tiles, so the worker is still building when the next player starts.
        var sources = new List<NavMeshBuildSource>();
        // These are 64 x 64 = 4096 boxes, each with its top at y = 0.
        for (int x = 0; x < 64; x++)
            for (int z = 0; z < 64; z++)
                sources.Add(NavMeshBuildSource.Box(new Vector3(x, -0.5f, z), Vector3.One));
        var box = new Kelvora.Engine.Mathematics.Bounds(new Vector3(31.5f, 0, 31.5f), new Vector3(66, 4, 66));
        var data = NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, box, Vector3.Zero, Quaternion.Identity);
        // Without a changed source the update would have nothing to rebuild.
        sources.RemoveAt(0);
        var operation = NavMeshBuilder.UpdateNavMeshDataAsync(data, data.Settings, sources, box);
        int changes = 0;
        // Counts installs: an install into the data would raise Changed.
        data.Changed += (_, _) => changes++;

        var next = new Player(0.1f);
        // Waits for the worker's task and not for IsDone, which stays false because the operation
        // belongs to the player before.
        FrameStepper.StepUntil(next, () => operation.Work.IsCompleted, "the worker to finish", 20);
        // An install needs a frame to happen in, so some frames are run after the worker has
        // finished before the count is checked.
        for (int i = 0; i < 3; i++) next.Step();
        Assert.Equal(0, changes);
        Assert.False(operation.IsDone);
    }

    [Fact]
    public void An_update_rebuilds_only_the_tiles_an_edit_touches()
    {
        // Sixteen floors of 8 x 8, each filling one tile, so an edit can be matched to its tile.
        for (int x = 0; x < 4; x++)
            for (int z = 0; z < 4; z++)
                Floor($"f{x}{z}", x * 8, z * 8, x * 8 + 8, z * 8 + 8);
        var box = new Kelvora.Engine.Mathematics.Bounds(new Vector3(16, 0, 16), new Vector3(32, 6, 32));
        var (data, _) = Build(box);
        // The sources are collected afresh but are the same as before, so no tile is rebuilt.
        Assert.Equal(0, NavMeshBuilder.UpdateNavMeshData(data, data.Settings, Sources(box), box));
        // The crate covers 11.5 to 12.5 both ways, in the middle of the tile from 8 to 16. Even
        // with the radius added it stays clear of the neighbours.
        Block("crate", new Vector3(12, 0, 12), new Vector3(1, 1, 1));
        Assert.Equal(1, NavMeshBuilder.UpdateNavMeshData(data, data.Settings, Sources(box), box));
        // Across tile edges the path still joins up, and it steps round the crate.
        var path = Path(new Vector3(2, 0, 12), new Vector3(30, 0, 12));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount >= 3);
    }

    [Fact]
    public void On_a_ramp_samples_path_corners_and_a_walking_agent_lie_on_its_surface()
    {
        // A slab tilted 15 degrees about z, rising toward +x, with a pillar standing on it.
        const float Angle = 15 * MathF.PI / 180;
        // A base at -0.1 and a thickness of 0.2 put the slab's centre at the origin, so the
        // rotation below tilts it about that point.
        var ramp = Block("ramp", new Vector3(0, -0.1f, 0), new Vector3(8, 0.2f, 4));
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle);
        // Height of the slab's upper face at x: the slope through the origin plus half the
        // thickness, 0.1, which measured straight up is 0.1 / cos. At x = 3 that is 0.804 + 0.104
        // = 0.907.
        static float Surface(float x) => x * MathF.Tan(Angle) + 0.1f / MathF.Cos(Angle);
        // The foot is sunk 0.5 below the surface, so that the slope leaves no gap under the
        // downhill side.
        Block("pillar", new Vector3(0, Surface(0) - 0.5f, 0), new Vector3(0.6f, 3, 0.6f));
        Build();

        foreach (float x in new[] { -3f, -2.3f, -1.1f, 0.9f, 2.45f, 3.3f })
        {
            Assert.True(NavMesh.SamplePosition(new Vector3(x, Surface(x) + 0.3f, 1.2f), out var hit, 0.5f, NavMesh.AllAreas), $"no mesh at x = {x}");
            // The height is checked at the hit's own x, as the nearest point is not straight below
            // the sample: at right angles to the slope it lies about 0.075 further uphill.
            Assert.Equal(Surface(hit.Position.X), hit.Position.Y, 0.01f);
            Assert.True(Vector3.Dot(hit.Normal, new Vector3(-MathF.Sin(Angle), MathF.Cos(Angle), 0)) > 0.999f, $"normal {hit.Normal}");
        }
        var path = Path(new Vector3(-3, Surface(-3), 0), new Vector3(3, Surface(3), 0));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount >= 3, "the path goes round the pillar");
        Assert.All(path.Corners, c => Assert.Equal(Surface(c.X), c.Y, 0.01f));

        // Walks at z = -1, clear of the pillar, which with the radius reaches to z = -0.55.
        var agent = Agent("walker", new Vector3(-3, Surface(-3), -1));
        Assert.True(agent.SetDestination(new Vector3(3, Surface(3), -1)));
        FrameStepper.StepUntil(_player, () =>
        {
            var at = agent.Transform.Position;
            Assert.Equal(Surface(at.X), at.Y, 0.01f);
            // PathPending has to be asked too: the path is worked out in a later frame, and until
            // then HasPath alone could end the wait before the walk begins.
            return !agent.PathPending && !agent.HasPath;
        }, "the walk up the ramp", 20);
        Assert.Equal(3, agent.Transform.Position.X, 0.3f);
    }

    [Fact]
    public void An_agent_walks_its_path_slowing_into_the_stopping_distance_and_then_clears_it()
    {
        Floor("floor", -6, -6, 6, 6);
        Block("pillar", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        Build();
        var agent = Agent("walker", new Vector3(-4, 0, -0.5f));
        agent.StoppingDistance = 0.5f;
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(4, 0, -0.5f)));
        // SetDestination only takes the request; the path is there after the next step.
        Assert.True(agent.PathPending);
        _player.Step();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.Equal(4, agent.Corners.Length);
        // Stays at MaxValue if the agent is never seen in the last metre, and then the final check
        // fails instead of passing unnoticed.
        float speedNearEnd = float.MaxValue;
        for (int i = 0; i < 100 && agent.HasPath; i++)
        {
            _player.Step();
            Assert.True(agent.Transform.Position.Z <= -1 || MathF.Abs(agent.Transform.Position.X) >= 1, $"walked through the pillar at {agent.Transform.Position}");
            if (agent.HasPath && agent.RemainingDistance < 1) speedNearEnd = MathF.Min(speedNearEnd, agent.Velocity.Length());
        }
        Assert.False(agent.HasPath, $"{agent.NextPosition} {agent.RemainingDistance} {agent.Velocity}");
        Assert.Equal(0, agent.RemainingDistance);
        // The path may end anywhere within the stopping distance of 0.5, with 0.01 for rounding.
        Assert.InRange(Vector3.Distance(agent.NextPosition, new Vector3(4, 0, -0.5f)), 0, 0.51f);
        Assert.True(speedNearEnd < agent.Speed * 0.8f, $"no slowing near the end: {speedNearEnd}");
    }

    [Fact]
    public void A_destination_off_the_mesh_gives_an_invalid_path_and_an_agent_off_the_mesh_takes_none()
    {
        Floor("floor", -3, -3, 3, 3);
        Build();
        var agent = Agent("walker", Vector3.Zero);
        // True means only that the request was taken. That the goal is off the mesh comes out in
        // the next step, as an invalid path.
        Assert.True(agent.SetDestination(new Vector3(20, 0, 0)));
        _player.Step();
        Assert.False(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.PathStatus);
        using var log = new LogCapture();
        var lost = Agent("lost", new Vector3(30, 0, 0));
        Assert.False(lost.IsOnNavMesh);
        // An agent that is not on the mesh refuses the request at once and warns with its name.
        Assert.False(lost.SetDestination(Vector3.Zero));
        Assert.Contains(log.Of(LogKind.Warning), m => m.Contains("'lost'"));
        // Warp is the way back onto the mesh. It also sets the agent down on the surface, from y =
        // 0.5 to 0.
        Assert.True(lost.Warp(new Vector3(1, 0.5f, 1)));
        Assert.Equal(new Vector3(1, 0, 1), lost.Transform.Position);
    }

    /// <summary>Two floors with a gap at x 0 to 1 and a link across it from (-0.5, 0, 0) to (1.5, 0, 0).</summary>
    private static void GapWithLink()
    {
        Floor("near", -5, -2, 0, 2);
        Floor("far", 1, -2, 5, 2);
        Build();
        var linkObject = new SceneObject("gap");
        var end = new SceneObject("gap end");
        end.Transform.Position = new Vector3(1.5f, 0, 0);
        linkObject.Transform.Position = new Vector3(-0.5f, 0, 0);
        // Only the end is given. The start is the link object's own position, set above to (-0.5,
        // 0, 0).
        linkObject.AddComponent<OffMeshLink>().EndTransform = end.Transform;
    }

    [Fact]
    public void A_stopped_agent_moved_onto_the_start_of_a_link_on_its_path_enters_the_link()
    {
        GapWithLink();
        var agent = Agent("stepper", new Vector3(-2.5f, 0, 0));
        // A stopped agent still gets its path but does not walk along it, so only the Move calls
        // below change its position.
        agent.IsStopped = true;
        agent.SetDestination(new Vector3(3, 0, 0));
        _player.Step();
        Assert.True(agent.HasPath);
        agent.Move(new Vector3(1, 0, 0));
        Assert.False(agent.IsOnOffMeshLink); // a metre short of the link
        // This brings it from x = -1.5 to -0.5, the link's start. It enters the link within Move,
        // without a frame being stepped.
        agent.Move(new Vector3(1, 0, 0));
        Assert.True(agent.IsOnOffMeshLink);
        Assert.Equal(new Vector3(1.5f, 0, 0), agent.CurrentOffMeshLinkData.EndPos);
    }

    [Fact]
    public void An_agent_stops_at_an_off_mesh_link_until_it_is_completed_or_crosses_by_itself()
    {
        GapWithLink();
        var agent = Agent("jumper", new Vector3(-3, 0, 0));
        agent.AutoTraverseOffMeshLink = false;
        agent.SetDestination(new Vector3(3, 0, 0));
        // The limit of 40 frames turns an agent that never arrives into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 40 && !agent.IsOnOffMeshLink; i++) _player.Step();
        Assert.True(agent.IsOnOffMeshLink);
        var data = agent.CurrentOffMeshLinkData;
        Assert.True(data.Valid);
        Assert.Equal(new Vector3(1.5f, 0, 0), data.EndPos);
        _player.RunFrames(5);
        Assert.True(agent.IsOnOffMeshLink, "it crossed without being told");
        // Sets the agent down at the far end at once and ends the crossing. The rest of its path
        // is kept and walked in the frames that follow.
        agent.CompleteOffMeshLink();
        Assert.False(agent.CurrentOffMeshLinkData.Valid);
        Assert.Equal(new Vector3(1.5f, 0, 0), agent.NextPosition);
        for (int i = 0; i < 40 && agent.HasPath; i++) _player.Step();
        Assert.Equal(3, agent.NextPosition.X, 2);

        // On the way back the agent crosses by itself, and against the link's direction, which
        // works because a link goes both ways by default.
        agent.AutoTraverseOffMeshLink = true;
        agent.SetDestination(new Vector3(-3, 0, 0));
        for (int i = 0; i < 80 && (agent.PathPending || agent.HasPath); i++) _player.Step();
        Assert.Equal(-3, agent.NextPosition.X, 2);
    }

    [Fact]
    public void Agents_walking_at_each_other_do_not_pass_through_each_other()
    {
        Floor("floor", -6, -3, 6, 3);
        Build();
        // Both walk on the same line towards each other's start, so without avoidance they would
        // meet head on at x = 0.
        var a = Agent("a", new Vector3(-4, 0, 0));
        var b = Agent("b", new Vector3(4, 0, 0));
        a.SetDestination(new Vector3(4, 0, 0));
        b.SetDestination(new Vector3(-4, 0, 0));
        float closest = float.MaxValue;
        for (int i = 0; i < 80; i++)
        {
            _player.Step();
            closest = MathF.Min(closest, Vector3.Distance(a.NextPosition, b.NextPosition));
        }
        // Centres closer than the two radii together mean an overlap, of which 0.1 is tolerated.
        // The next check rules out that they kept apart only by standing still.
        Assert.True(closest >= a.Radius + b.Radius - 0.1f, $"they came within {closest}");
        Assert.True(a.NextPosition.X > 3 && b.NextPosition.X < -3, $"they did not get past: {a.NextPosition} {b.NextPosition}");
    }

    [Fact]
    public void Move_follows_the_surface_while_stopped_and_stops_at_walls()
    {
        Floor("floor", -3, -3, 3, 3);
        // The step's top is 0.3 high, low enough to climb, and covers x from 1 to 3 over the
        // floor's whole depth.
        Block("step", new Vector3(2, 0, 0), new Vector3(2, 0.3f, 6));
        Build();
        var agent = Agent("mover", Vector3.Zero);
        agent.BaseOffset = 0.5f;
        agent.IsStopped = true;
        agent.Move(new Vector3(1.5f, 0, 0));
        Assert.Equal(new Vector3(1.5f, 0.3f, 0), agent.NextPosition);
        // NextPosition is the point on the mesh, and the transform is raised above it by
        // BaseOffset: 0.3 + 0.5 = 0.8.
        Assert.Equal(new Vector3(1.5f, 0.8f, 0), agent.Transform.Position);
        // Asks for x = 6.5, far past the edge at 2.75. The move across is cut off there, while the
        // part along the edge is still carried out.
        agent.Move(new Vector3(5, 0, 1));
        Assert.Equal(3 - Radius, agent.NextPosition.X, 3);
        Assert.True(agent.NextPosition.Z > 0.5f, "it should slide along the edge");
    }

    /// <summary>
    /// The position is set before the component is added, because the tests expect the agent to be
    /// on the mesh at once, before any frame. The mesh must therefore be built first.
    /// </summary>
    private static NavMeshAgent Agent(string name, Vector3 at)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        return obj.AddComponent<NavMeshAgent>();
    }

    private sealed class Waiter : Behaviour
    {
        public bool Resumed;

        public IEnumerator Wait(NavMeshBuildOperation operation)
        {
            // Yielding the operation suspends the routine until it is done, so Resumed shows that
            // a waiting routine was woken.
            yield return operation;
            Resumed = true;
        }
    }
}
