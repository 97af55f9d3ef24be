using System.Numerics;
using GameLogic;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.TestSupport;
using LubanConfig;
using Tilvane.Isometric;

namespace Kelvora.GameCode.Tests;

/// <summary>A row of four columns, left to right: grass 1 high, grass 2 high, grass 4 high, water 1 high.</summary>
public sealed class IslandWorldTests
{
    private const string Table = """
        {"pixelsPerUnit": 45.25, "pivot": [0.5, 0.22], "sets": [
          {"name": "grass", "walkable": true, "base": "grass.png", "rules": []},
          {"name": "water", "walkable": false, "base": "water.png", "rules": []}]}
        """;

    private readonly Player _player = new(0.05f);
    private readonly IslandTileSets _sets;

    public IslandWorldTests()
    {
        var pictures = new Dictionary<string, Texture2D> { ["grass.png"] = new(4, 4), ["water.png"] = new(4, 4) };
        _sets = new IslandTileSets(TbTileSet.Parse(Table, "test table"), pictures);
    }

    private static IslandMap Row()
    {
        var map = new IslandMap { Player = (0, 0) };
        int[] heights = [1, 2, 4, 1];
        for (int x = 0; x < heights.Length; x++)
            for (int level = 0; level < heights[x]; level++)
                map.Tiles.Add(new MapTile(new Vector3(x, level, 0), x == 3 ? "water" : "grass"));
        return map;
    }

    private IslandWorld Build(IslandMap map)
    {
        var world = new IslandWorld(SceneManager.CreateScene("island " + Guid.NewGuid().ToString("N")[..6]), map, _sets, new Dictionary<string, Sprite>());
        _player.Step();
        world.RefreshTileSprites();
        return world;
    }

    [Fact]
    public void Steps_climb_one_tile_drop_two_and_never_onto_water()
    {
        var world = Build(Row());

        Assert.True(world.CanStep(0, 0, 1, 0));
        Assert.False(world.CanStep(1, 0, 2, 0));
        Assert.True(world.CanStep(2, 0, 1, 0));
        Assert.False(world.CanStep(2, 0, 3, 0));
        Assert.False(world.CanStep(0, 0, -1, 0));
    }

    [Fact]
    public void Raising_a_step_and_moving_a_tile_into_the_water_open_the_way_and_survive_a_save()
    {
        var world = Build(Row());
        var editor = new SceneObject("Editor").AddComponent<MapEditor>();
        editor.World = world;

        editor.Tool = EditTool.Raise;
        editor.Apply(world.TopAt(1, 0)!);
        Assert.Equal(3f, world.SurfaceAt(1, 0));
        Assert.True(world.CanStep(1, 0, 2, 0));

        editor.Tool = EditTool.Move;
        Assert.Null(editor.Apply(world.TopAt(2, 0)!));
        Assert.NotNull(editor.Picked);
        editor.Apply(world.TopAt(3, 0)!);
        Assert.Equal(3f, world.SurfaceAt(2, 0));
        Assert.Equal(2f, world.SurfaceAt(3, 0));
        Assert.True(world.IsStandable(3, 0));

        editor.Tool = EditTool.Lower;
        editor.Apply(world.TopAt(0, 0)!);
        Assert.Equal(1f, world.SurfaceAt(0, 0));

        var saved = world.Snapshot((1, 0), [], []);
        var restored = Build(saved);
        for (int x = 0; x < 4; x++) Assert.Equal(world.SurfaceAt(x, 0), restored.SurfaceAt(x, 0));
        Assert.Equal(world.TileCount, restored.TileCount);
        Assert.True(restored.IsStandable(3, 0));
    }

    [Fact]
    public void The_move_tool_keeps_a_columns_last_tile()
    {
        var world = Build(Row());
        var editor = new SceneObject("Editor").AddComponent<MapEditor>();
        editor.World = world;
        editor.Tool = EditTool.Move;

        editor.Apply(world.TopAt(0, 0)!);
        string? line = editor.Apply(world.TopAt(1, 0)!);

        Assert.Contains("last tile", line);
        Assert.Equal(1f, world.SurfaceAt(0, 0));
        Assert.Equal(2f, world.SurfaceAt(1, 0));
    }

    [Fact]
    public void The_player_climbs_one_tile_stops_at_the_water_and_walks_back_to_a_picked_cell()
    {
        var map = new IslandMap { Player = (0, 0) };
        int[] heights = [1, 2, 2, 1];
        for (int x = 0; x < heights.Length; x++)
            for (int level = 0; level < heights[x]; level++)
                map.Tiles.Add(new MapTile(new Vector3(x, level, 0), x == 3 ? "water" : "grass"));
        var world = Build(map);
        var input = new ScriptedInput();
        Input.Source = input;
        var root = new SceneObject("Player") { Layer = IslandGame.CharacterLayer };
        IslandWalker.AddCapsule(root);
        var walker = root.AddComponent<IslandWalker>();
        walker.fSpeed = 3f;
        walker.World = world;
        walker.PlaceAt(0, 0);
        new SceneObject("Keys").AddComponent<KeyInputAssist>().target = walker;
        var steps = new List<(int, int)>();
        walker.Stepped = steps.Add;
        void Tap(Key key)
        {
            input.Press(key);
            _player.Step();
            input.Release(key);
            for (int i = 0; i < 20; i++) _player.Step();
        }

        Tap(Key.RightArrow);
        Tap(Key.D);
        Tap(Key.RightArrow);
        Assert.Equal([(1, 0), (2, 0)], steps);
        Assert.Equal(2f, walker.Transform.Position.Y, 0.1f);

        Assert.False(walker.WalkTo(3, 0));
        Assert.True(walker.WalkTo(0, 0));
        for (int i = 0; i < 40; i++) _player.Step();
        Assert.Equal((0, 0), walker.Cell);
        Assert.Equal(0, walker.CellsToGo);
        Assert.Equal(1f, walker.Transform.Position.Y, 0.1f);
    }

    [Fact]
    public void The_navigation_mesh_leaves_out_the_water_and_follows_a_tile_moved_into_it()
    {
        NavMesh.RemoveAllNavMeshData();
        var map = new IslandMap { Player = (0, 0) };
        for (int x = 0; x < 4; x++) map.Tiles.Add(new MapTile(new Vector3(x, 0, 0), x == 3 ? "water" : "grass"));
        map.Tiles.Add(new MapTile(new Vector3(0, 1, 0), "grass"));
        var world = Build(map);
        var navigation = IslandNavigation.Attach(SceneManager.CreateScene("navigation"), world, _sets);
        bool OnMesh(int x) => NavMesh.SamplePosition(new Vector3(x, world.SurfaceAt(x, 0)!.Value, 0), out var hit, 0.2f, NavMesh.AllAreas)
            && MathF.Abs(hit.Position.X - x) < 0.3f;

        Assert.True(navigation.IsCurrent);
        Assert.True(OnMesh(1));
        Assert.False(OnMesh(3));

        var editor = new SceneObject("Editor").AddComponent<MapEditor>();
        editor.World = world;
        editor.Edited = _ => navigation.TilesChanged();
        editor.Tool = EditTool.Move;
        editor.Apply(world.TopAt(0, 0)!);
        editor.Apply(world.TopAt(3, 0)!);
        Assert.False(navigation.IsCurrent);
        FrameStepper.StepUntil(_player, () => navigation.IsCurrent, "the mesh update after the edit");

        Assert.Equal(2, navigation.Builds);
        Assert.True(OnMesh(3));
        NavMesh.RemoveAllNavMeshData();
    }

    [Fact]
    public void The_wanderer_walks_the_mesh_to_standable_cells_and_never_onto_the_water()
    {
        NavMesh.RemoveAllNavMeshData();
        var map = new IslandMap { Player = (0, 0) };
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 5; z++) map.Tiles.Add(new MapTile(new Vector3(x, 0, z), x == 4 ? "water" : "grass"));
        var world = Build(map);
        IslandNavigation.Attach(SceneManager.CreateScene("wander"), world, _sets);
        var root = new SceneObject("Wanderer") { Layer = IslandGame.CharacterLayer };
        root.Transform.Position = new Vector3(1, 1, 1);
        root.AddComponent<NavMeshAgent>().Radius = 0.25f;
        var mover = root.AddComponent<Tilvane.Isometric.IsometricNavMeshAgent>();
        mover.fSpeed = 3f;
        var wanderer = root.AddComponent<IslandWanderer>();
        wanderer.World = world;
        wanderer.Mover = mover;
        wanderer.Range = 3;
        wanderer.RestSeconds = 0.2f;
        var goals = new HashSet<(int, int)>();

        for (int i = 0; i < 400; i++)
        {
            _player.Step();
            if (wanderer.Goal is { } goal) goals.Add(goal);
            Assert.True(root.Transform.Position.X < 3.6f, $"the wanderer stepped onto the water at {root.Transform.Position}");
        }

        Assert.True(wanderer.Walks >= 3, $"only {wanderer.Walks} walks");
        Assert.True(goals.Count >= 2);
        Assert.All(goals, g => Assert.True(world.IsStandable(g.Item1, g.Item2)));
        Assert.NotEqual(new Vector3(1, 1, 1), root.Transform.Position);
        NavMesh.RemoveAllNavMeshData();
    }

    [Fact]
    public void The_follower_keeps_its_range_behind_a_player_walking_away()
    {
        NavMesh.RemoveAllNavMeshData();
        var map = new IslandMap { Player = (0, 0) };
        for (int x = 0; x < 8; x++)
            for (int z = 0; z < 3; z++) map.Tiles.Add(new MapTile(new Vector3(x, 0, z), "grass"));
        var world = Build(map);
        IslandNavigation.Attach(SceneManager.CreateScene("follow"), world, _sets);
        Input.Source = new ScriptedInput();
        var playerRoot = new SceneObject("Player") { Layer = IslandGame.CharacterLayer };
        IslandWalker.AddCapsule(playerRoot);
        var walker = playerRoot.AddComponent<IslandWalker>();
        walker.fSpeed = 3f;
        walker.World = world;
        walker.PlaceAt(0, 1);
        var followerRoot = new SceneObject("Follower") { Layer = IslandGame.CharacterLayer };
        followerRoot.Transform.Position = new Vector3(0, 1.05f, 0);
        IslandWalker.AddCapsule(followerRoot);
        var follower = followerRoot.AddComponent<Tilvane.Isometric.IsometricCharacterController>();
        follower.bSnapToGroundGrid = false;
        follower.fSpeed = 2.6f;
        var finder = followerRoot.AddComponent<Tilvane.Util.SimplePathfinder>();
        finder.fKeepRangeFromTarget = 1.5f;
        follower.pathFinder = finder;
        finder.Follow(playerRoot.Transform);
        finder.isActive = true;

        Assert.True(walker.WalkTo(7, 1));
        for (int i = 0; i < 160; i++) _player.Step();

        Assert.Equal((7, 1), walker.Cell);
        float gap = Vector2.Distance(new Vector2(followerRoot.Transform.Position.X, followerRoot.Transform.Position.Z), new Vector2(7, 1));
        Assert.InRange(gap, 0.8f, 2.6f);
        NavMesh.RemoveAllNavMeshData();
    }
}
