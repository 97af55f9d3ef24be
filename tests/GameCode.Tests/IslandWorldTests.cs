/*
 * Builds small tile maps and checks how stepping, editing, drawing, picking and walking behave on
 * them. A test usually makes an IslandMap, turns it into an IslandWorld through Build, acts
 * through a MapEditor or a walker, and advances the shared _player frame by frame until the effect
 * is visible. Navigation is built in the background, so tests that use it wait for IsCurrent
 * before they trust the mesh. The mesh data is global to the process, which is why those tests
 * clear it at the start and again at the end.
 */
using System.Numerics;
using GameLogic;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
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
    /// <summary>
    /// The two tile sets differ in the walkable flag, on which the step rules depend. Pixels per
    /// unit and pivot must agree with the constants in CubePicture.
    /// </summary>
    private const string Table = """
        {"pixelsPerUnit": 45.25, "pivot": [0.5, 0.22], "sets": [
          {"name": "grass", "walkable": true, "base": "grass.png", "rules": []},
          {"name": "water", "walkable": false, "base": "water.png", "rules": []}]}
        """;

    /// <summary>
    /// Each frame advances 0.05 seconds, so 20 steps are one second of game time; the frame counts
    /// in the tests rest on this.
    /// </summary>
    private readonly Player _player = new(0.05f);
    private readonly IslandTileSets _sets;

    public IslandWorldTests()
    {
        // Blank 4 by 4 pictures are enough wherever a test doesn't look at pixels; the picking
        // test makes its own.
        var pictures = new Dictionary<string, Texture2D> { ["grass.png"] = new(4, 4), ["water.png"] = new(4, 4) };
        _sets = new IslandTileSets(TbTileSet.Parse(Table, "test table"), pictures);
    }

    private static IslandMap Row()
    {
        var map = new IslandMap { Player = (0, 0) };
        // A height is a number of tiles: column 2 gets levels 0 to 3, and its surface is at 4.
        int[] heights = [1, 2, 4, 1];
        for (int x = 0; x < heights.Length; x++)
            for (int level = 0; level < heights[x]; level++)
                map.Tiles.Add(new MapTile(new Vector3(x, level, 0), x == 3 ? "water" : "grass"));
        return map;
    }

    /// <summary>A flat field one tile high, <paramref name="width"/> along x by <paramref name="depth"/> along z, water in the column x = <paramref name="waterAtX"/>.</summary>
    private static IslandMap Flat(int width, int depth, int waterAtX)
    {
        // Passing -1 as the water column matches no x, which gives a field of grass only.
        var map = new IslandMap { Player = (0, 0) };
        for (int x = 0; x < width; x++)
            for (int z = 0; z < depth; z++) map.Tiles.Add(new MapTile(new Vector3(x, 0, z), x == waterAtX ? "water" : "grass"));
        return map;
    }

    /// <summary>The navigation of <paramref name="world"/>, stepped until its first mesh, built in the background, is installed.</summary>
    private IslandNavigation AttachNavigation(Scene scene, IslandWorld world)
    {
        var navigation = IslandNavigation.Attach(scene, world, _sets);
        FrameStepper.StepUntil(_player, () => navigation.IsCurrent, () => "the first navigation mesh");
        return navigation;
    }

    private IslandWorld Build(IslandMap map)
    {
        // The random suffix gives every built world a scene name of its own, even when one test
        // builds two.
        var world = new IslandWorld(SceneManager.CreateScene("island " + Guid.NewGuid().ToString("N")[..6]), map, _sets, new Dictionary<string, Sprite>());
        // One frame runs before the sprites are refreshed, so the new tile objects have been
        // through an update by then.
        _player.Step();
        world.RefreshTileSprites();
        return world;
    }

    [Fact]
    public void Steps_climb_one_tile_drop_two_and_never_onto_water()
    {
        var world = Build(Row());

        // The columns stand at 1, 2, 4 and 1. Going from 1 to 2 climbs one, from 2 to 4 would
        // climb two, and from 4 to 2 drops two, which is allowed. The last two are refused for
        // water and for a cell without tiles.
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

        // Raising column 1 from 2 to 3 leaves a climb of one to column 2 at 4, so a step refused
        // before is now allowed.
        editor.Tool = EditTool.Raise;
        editor.Apply(world.TopAt(1, 0)!);
        Assert.Equal(3f, world.SurfaceAt(1, 0));
        Assert.True(world.CanStep(1, 0, 2, 0));

        editor.Tool = EditTool.Move;
        // Move takes two calls: the first only picks the tile and returns null, the second puts it
        // on the target column.
        Assert.Null(editor.Apply(world.TopAt(2, 0)!));
        Assert.NotNull(editor.Picked);
        editor.Apply(world.TopAt(3, 0)!);
        // The moved tile takes column 2 from 4 to 3 and the water column from 1 to 2. With grass
        // on top, that cell can now be stood on.
        Assert.Equal(3f, world.SurfaceAt(2, 0));
        Assert.Equal(2f, world.SurfaceAt(3, 0));
        Assert.True(world.IsStandable(3, 0));

        editor.Tool = EditTool.Lower;
        // Column 0 has a single tile, which Lower must leave in place.
        editor.Apply(world.TopAt(0, 0)!);
        Assert.Equal(1f, world.SurfaceAt(0, 0));

        // The snapshot is built into a second world, so the edits have to be in the saved tiles
        // and not only in the live objects.
        var saved = world.Snapshot((1, 0), [], []);
        var restored = Build(saved);
        for (int x = 0; x < 4; x++) Assert.Equal(world.SurfaceAt(x, 0), restored.SurfaceAt(x, 0));
        Assert.Equal(world.TileCount, restored.TileCount);
        Assert.True(restored.IsStandable(3, 0));
    }

    [Fact]
    public void A_blocking_prop_blocks_its_cell_and_takes_the_block_along_when_its_tile_moves()
    {
        var map = Flat(3, 1, waterAtX: -1);
        // A second tile is needed in the prop's column, because the move tool won't take a
        // column's last tile.
        map.Tiles.Add(new MapTile(new Vector3(1, 1, 0), "grass"));
        map.Props.Add(new MapProp("Tree", "tree.png", 1, 0, Blocks: true));
        var tree = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.1f), 32f);
        var world = new IslandWorld(SceneManager.CreateScene("tree"), map, _sets, new Dictionary<string, Sprite> { ["tree.png"] = tree });
        _player.Step();
        var editor = new SceneObject("Editor").AddComponent<MapEditor>();
        editor.World = world;

        Assert.False(world.IsStandable(1, 0));
        Assert.False(world.CanStep(0, 0, 1, 0));
        editor.Tool = EditTool.Move;
        editor.Apply(world.TopAt(1, 0)!);
        editor.Apply(world.TopAt(2, 0)!);

        // The block has to leave the old cell as well as arrive at the new one; checking just one
        // side would miss a stale or lost entry.
        Assert.True(world.IsStandable(1, 0));
        Assert.False(world.IsStandable(2, 0));
        Assert.Single(world.Snapshot((0, 0), [], []).Props, p => (p.X, p.Z) == (2, 0));
    }

    [Fact]
    public void Tiles_covered_by_the_tile_above_and_both_front_neighbours_are_not_drawn_until_uncovered()
    {
        // Two levels over a 3 x 3 field.
        var map = Flat(3, 3, waterAtX: -1);
        for (int x = 0; x < 3; x++)
            for (int z = 0; z < 3; z++) map.Tiles.Add(new MapTile(new Vector3(x, 1, z), "grass"));
        var world = Build(map);
        // Finds the one tile at this cell and level and tells whether all its renderers are
        // enabled. Single throws when there is none or more than one, so a wrong coordinate can't
        // pass unnoticed.
        bool Drawn(int x, int level, int z) => world.Bulk.GetAllTiles()
            .Single(t => IslandWorld.CellOf(t) == (x, z) && MathF.Round(t.Transform.LocalPosition.Y) == level)
            .GetComponentsInChildren<SpriteRenderer>(true).All(r => r.Enabled);

        // Hidden: the lower tiles with a neighbour at +x and at -z; the +x and -z edges face the camera.
        for (int x = 0; x < 3; x++)
            for (int z = 0; z < 3; z++)
            {
                // The tile at (1, 1) has neighbours at (2, 1) and (1, 0) and is covered, so its
                // lower level is hidden. At x = 2 or z = 0 one of the two front neighbours is
                // missing and the lower tile stays drawn.
                Assert.Equal(x == 2 || z == 0, Drawn(x, 0, z));
                Assert.True(Drawn(x, 1, z));
            }

        var editor = new SceneObject("Editor").AddComponent<MapEditor>();
        editor.World = world;
        editor.Tool = EditTool.Move;
        // Taking the top from (1, 1) uncovers the lower tile there, whose renderers were switched
        // off until now.
        editor.Apply(world.TopAt(1, 1)!);
        editor.Apply(world.TopAt(0, 0)!);
        Assert.True(Drawn(1, 0, 1), "the tile left on top after the move is drawn again");
    }

    [Fact]
    public void Edits_are_whole_tiles_both_ways_so_one_lower_undoes_one_raise_and_the_top_keeps_what_stands_on_it()
    {
        var map = Flat(2, 1, waterAtX: -1);
        map.Props.Add(new MapProp("Rock", "rock.png", 0, 0, Blocks: true));
        var rock = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.1f), 32f);
        var world = new IslandWorld(SceneManager.CreateScene("whole"), map, _sets, new Dictionary<string, Sprite> { ["rock.png"] = rock });
        _player.Step();
        var editor = new SceneObject("Editor").AddComponent<MapEditor>();
        editor.World = world;
        var reports = new List<MapEdit>();
        editor.Edited = reports.Add;

        // The field starts with two tiles and surface 1. Raise and Duplicate each add a whole
        // tile, giving 3 and then 4 tiles; two Lowers return to the start. The rock must block the
        // cell after every one of these edits.
        foreach (var (tool, surface, tiles) in new[] { (EditTool.Raise, 2f, 3), (EditTool.Duplicate, 3f, 4), (EditTool.Lower, 2f, 3), (EditTool.Lower, 1f, 2) })
        {
            editor.Tool = tool;
            editor.Apply(world.TopAt(0, 0)!);
            Assert.Equal(surface, world.SurfaceAt(0, 0));
            Assert.Equal(tiles, world.TileCount);
            Assert.False(world.IsStandable(0, 0), $"after {tool} the rock still stands on the top");
        }
        Assert.All(world.Snapshot((1, 0), [], []).Tiles, t => Assert.Equal(MathF.Round(t.Position.Y), t.Position.Y));

        // The column is down to its last tile. The edit is still reported, but as unchanged and
        // with the text key of the refusal.
        editor.Tool = EditTool.Lower;
        editor.Apply(world.TopAt(0, 0)!);
        Assert.Equal(1f, world.SurfaceAt(0, 0));
        Assert.True(reports[^1] is { Changed: false, Refusal: "edit.lower.last" }, $"{reports[^1]}");
    }

    /// <summary>
    /// Steps along the row of 1, 2, 4 and water. The third case would also drop three tiles, more
    /// than the two allowed, so it fixes that water is the reason given when both apply.
    /// </summary>
    public static TheoryData<int, int, StepRefusal> Steps => new()
    {
        { 0, 1, StepRefusal.None },
        { 1, 2, StepRefusal.TooHigh },
        { 2, 3, StepRefusal.Water },
        { 0, -1, StepRefusal.NoGround },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_refused_step_says_why(int fromX, int toX, StepRefusal why) => Assert.Equal(why, Build(Row()).WhyNotStep(fromX, 0, toX, 0));

    [Fact]
    public void A_drop_of_more_than_two_tiles_is_refused_as_too_deep()
    {
        var map = Row();
        // Two more tiles bring column 2 to 6, so the step to column 1 at 2 drops four. Both are
        // grass, which leaves depth as the only reason.
        for (int level = 4; level < 6; level++) map.Tiles.Add(new MapTile(new Vector3(2, level, 0), "grass"));
        Assert.Equal(StepRefusal.TooDeep, Build(map).WhyNotStep(2, 0, 1, 0));
    }

    [Fact]
    public void The_pointer_picks_the_topmost_tile_drawn_under_it_so_a_tall_column_in_front_wins_over_the_cell_it_hides()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8f;
        camera.Transform.Rotation = Rotation.Euler(30, -45, 0);
        // The view goes down and toward -x and +z. Subtracting the signs from (2, 2) therefore
        // gives (3, 1) as the cell in front.
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        camera.Transform.Position = new Vector3(2, 1, 2) - forward * 60f;
        // The cell in front of (2, 2), seen from the camera: one step back along the view, diagonally.
        var front = (X: 2 - Math.Sign(forward.X), Z: 2 - Math.Sign(forward.Z));
        // Both worlds are equal except for the height of the front column, so a change in the
        // picked tile can only come from that column.
        IslandWorld World(int frontHeight)
        {
            var map = new IslandMap { Player = (0, 0) };
            for (int x = 0; x < 5; x++)
                for (int z = 0; z < 5; z++)
                    for (int level = 0; level < ((x, z) == front ? frontHeight : 1); level++) map.Tiles.Add(new MapTile(new Vector3(x, level, z), "grass"));
            var cube = CubePicture(camera.Transform.Rotation);
            var sets = new IslandTileSets(TbTileSet.Parse(Table, "cube table"), new Dictionary<string, Texture2D> { ["grass.png"] = cube, ["water.png"] = cube });
            var world = new IslandWorld(SceneManager.CreateScene("pick " + frontHeight), map, sets, new Dictionary<string, Sprite>());
            for (int i = 0; i < 3; i++) _player.Step();
            return world;
        }
        var flat = World(1);
        // The picture is drawn for one view direction, so the comparison of pixels with the
        // pointer holds only if the tiles are turned the same way as the camera. A dot product
        // near 1 means equal rotations.
        Assert.True(Quaternion.Dot(flat.Facing, camera.Transform.Rotation) > 0.9999f, "the tiles face this camera");
        // The centre of the top face of (2, 2). This same screen point is used for both worlds.
        var behind = camera.WorldToScreenPoint(new Vector3(2, 1, 2));
        var point = new System.Numerics.Vector2(behind.X, behind.Y);
        Assert.Equal((2, 2), IslandWorld.CellOf(IsometricUtility.FindTop(DrawnTiles.TopmostAt(camera, point, flat)!)));

        // The first map must be gone before the second is made, or its tiles would still lie under
        // the same pointer position.
        SceneObject.DestroyImmediate(flat.MapObject);
        var tall = World(4);
        Assert.Equal(front, IslandWorld.CellOf(IsometricUtility.FindTop(DrawnTiles.TopmostAt(camera, point, tall)!)));
        // A point outside the picture of the map hits no tile and gives null.
        Assert.Null(DrawnTiles.TopmostAt(camera, new System.Numerics.Vector2(-500, -500), tall));
    }

    /// <summary>
    /// A tile picture as the table's pivot and scale place it: opaque inside the outline of a unit
    /// cube seen along <paramref name="view"/>, clear outside, as the tile art is.
    /// </summary>
    private static Texture2D CubePicture(Quaternion view)
    {
        // Seen from the test's camera the cube is a face diagonal wide, about 1.414 units, and
        // 1.414 × 45.25 is about 64 pixels. Its height is about 1.573 units, or 71 pixels, which
        // fits in 74.
        const int width = 64, height = 74;
        const float pixelsPerUnit = 45.25f, pivotY = 0.22f;
        // The camera's right and up axes; the dot products with them flatten a point in space onto
        // the picture plane.
        var right = Vector3.Transform(Vector3.UnitX, view);
        var up = Vector3.Transform(Vector3.UnitY, view);
        System.Numerics.Vector2 Seen(Vector3 v) => new(Vector3.Dot(v, right), Vector3.Dot(v, up));
        // Seen along a line, a cube is the sum of its three edges: inside when no edge's normal separates.
        System.Numerics.Vector2[] edges = [Seen(Vector3.UnitX), Seen(Vector3.UnitY), Seen(Vector3.UnitZ)];
        // The cube stands on the tile's position and reaches one unit up, so its centre is half a
        // unit above the pivot.
        var centre = Seen(new Vector3(0, 0.5f, 0));
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Turns the middle of a pixel into units relative to the pivot, then relative to
                // the cube's centre. For x = 32 the offset from the pivot is 32.5 / 45.25 - 32 /
                // 45.25, about 0.011 units.
                var p = new System.Numerics.Vector2((x + 0.5f) / pixelsPerUnit - 0.5f * width / pixelsPerUnit, (y + 0.5f) / pixelsPerUnit - pivotY * height / pixelsPerUnit) - centre;
                bool inside = edges.All(e =>
                {
                    // A separating axis test: the outline's half width along an edge's normal is
                    // half the sum of the three projected edges, and the edge itself adds zero. A
                    // point beyond that for any normal lies outside.
                    var normal = new System.Numerics.Vector2(-e.Y, e.X);
                    return MathF.Abs(System.Numerics.Vector2.Dot(p, normal)) <= edges.Sum(f => MathF.Abs(System.Numerics.Vector2.Dot(f, normal))) / 2;
                });
                // The default colour has alpha 0, which leaves the pixel clear.
                pixels[y * width + x] = inside ? new Color32(255, 255, 255, 255) : default;
            }
        var texture = new Texture2D(width, height);
        texture.SetPixels32(0, 0, width, height, pixels);
        texture.Apply();
        return texture;
    }

    [Fact]
    public void The_move_tool_keeps_a_columns_last_tile()
    {
        var world = Build(Row());
        var editor = new SceneObject("Editor").AddComponent<MapEditor>();
        editor.World = world;
        editor.Tool = EditTool.Move;
        var reports = new List<MapEdit>();
        editor.Edited = reports.Add;

        // Column 0 has one tile, so picking it works but dropping it elsewhere is refused. The
        // refusal comes as a text line and as a report, and both heights stay as they were.
        editor.Apply(world.TopAt(0, 0)!);
        string? line = editor.Apply(world.TopAt(1, 0)!);

        Assert.Contains("last tile", line);
        Assert.Equal(1f, world.SurfaceAt(0, 0));
        Assert.Equal(2f, world.SurfaceAt(1, 0));
        // The game says "nothing changed" for it and neither saves nor counts it as an edit.
        var refused = Assert.Single(reports);
        Assert.False(refused.Changed);
        Assert.Equal(((1, 0), (0, 0)), (refused.Cell, refused.MovedFrom));

        // The refused move must also have ended the pick: this call picks a new tile and does not
        // count as another drop.
        editor.Apply(world.TopAt(1, 0)!);
        editor.Apply(world.TopAt(0, 0)!);
        // Cell and heights describe the target column: (0, 0) grows from 1 to 2, and MovedFrom
        // names where the tile came from.
        Assert.True(reports[^1] is { Changed: true, Cell: (0, 0), MovedFrom: (1, 0), HeightBefore: 1f, HeightAfter: 2f }, $"{reports[^1]}");
    }

    [Fact]
    public void The_player_climbs_one_tile_stops_at_the_water_and_walks_back_to_a_picked_cell()
    {
        // Columns 1 and 2 are both 2 high, so the way holds one climb, one level step and then the
        // water.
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
        // The key is down for a single frame, then 20 frames, or one second, give the walker time
        // to complete the step before the next tap.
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
        // Column 3 is water, so three taps can give at most two steps. Stepped must report just
        // the cells that were entered.
        Assert.Equal([(1, 0), (2, 0)], steps);
        Assert.Equal(2f, walker.Transform.Position.Y, 0.1f);

        // Attached after the first three taps, so the list holds only the two that follow. Each
        // tap against the water is reported, even when it repeats the last one.
        var refused = new List<((int, int), StepRefusal)>();
        walker.Refused = (cell, why) => refused.Add((cell, why));
        Tap(Key.RightArrow);
        Tap(Key.RightArrow);
        Assert.Equal((2, 0), walker.Cell);
        Assert.Equal([((3, 0), StepRefusal.Water), ((3, 0), StepRefusal.Water)], refused);
        // WalkTo answers at once whether the cell can be reached; a false result starts no walk.
        Assert.False(walker.WalkTo(3, 0));
        Assert.True(walker.WalkTo(0, 0));
        // Two seconds at speed 3 are enough for the two cells back, so no cells may be left to go.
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
        // The second tile on column 0 is the one moved later; with only one there, the move would
        // be refused.
        map.Tiles.Add(new MapTile(new Vector3(0, 1, 0), "grass"));
        var world = Build(map);
        var navigation = AttachNavigation(SceneManager.CreateScene("navigation"), world);
        // The sample searches 0.2 around the column's surface, and the distance in x is checked
        // too, so a mesh point that belongs to a neighbouring cell doesn't count.
        bool OnMesh(int x) => NavMesh.SamplePosition(new Vector3(x, world.SurfaceAt(x, 0)!.Value, 0), out var hit, 0.2f, NavMesh.AllAreas)
            && MathF.Abs(hit.Position.X - x) < 0.3f;

        Assert.True(navigation.IsCurrent);
        Assert.True(OnMesh(1));
        Assert.False(OnMesh(3));

        var editor = new SceneObject("Editor").AddComponent<MapEditor>();
        editor.World = world;
        // The editor knows nothing of the navigation; without this link the mesh would keep the
        // shape it had before the edit.
        editor.Edited = _ => navigation.TilesChanged();
        editor.Tool = EditTool.Move;
        editor.Apply(world.TopAt(0, 0)!);
        editor.Apply(world.TopAt(3, 0)!);
        // Just after the edit the mesh is out of date and stays so until enough frames have run
        // for the background update.
        Assert.False(navigation.IsCurrent);
        FrameStepper.StepUntil(_player, () => navigation.IsCurrent, "the mesh update after the edit");

        // The first build and one update: picking the tile changes nothing, so only the drop
        // counts.
        Assert.Equal(2, navigation.Builds);
        Assert.True(OnMesh(3));
        NavMesh.RemoveAllNavMeshData();
    }

    [Fact]
    public void The_wanderer_walks_the_mesh_to_standable_cells_and_never_onto_the_water()
    {
        NavMesh.RemoveAllNavMeshData();
        var world = Build(Flat(5, 5, waterAtX: 4));
        AttachNavigation(SceneManager.CreateScene("wander"), world);
        var root = new SceneObject("Wanderer") { Layer = IslandGame.CharacterLayer };
        root.Transform.Position = new Vector3(1, 1, 1);
        // The agent is added before the mover and the wanderer, and the wanderer gets its world
        // and mover before any frame runs.
        root.AddComponent<NavMeshAgent>().Radius = 0.25f;
        var mover = root.AddComponent<Tilvane.Isometric.IsometricNavMeshAgent>();
        mover.fSpeed = 3f;
        var wanderer = root.AddComponent<IslandWanderer>();
        wanderer.World = world;
        wanderer.Mover = mover;
        wanderer.Range = 3;
        wanderer.RestSeconds = 0.2f;
        var goals = new HashSet<(int, int)>();

        // 400 frames are 20 seconds, enough for several walks with rests of 0.2 seconds between
        // them.
        for (int i = 0; i < 400; i++)
        {
            _player.Step();
            if (wanderer.Goal is { } goal) goals.Add(goal);
            // Cells are centred on whole numbers, so the water column begins at 3.5; the check
            // allows 0.1 beyond that edge.
            Assert.True(root.Transform.Position.X < 3.6f, $"the wanderer stepped onto the water at {root.Transform.Position}");
        }

        Assert.True(wanderer.Walks >= 3, $"only {wanderer.Walks} walks");
        // At least two different goals are needed, so walking again and again to one cell doesn't
        // pass.
        Assert.True(goals.Count >= 2);
        Assert.All(goals, g => Assert.True(world.IsStandable(g.Item1, g.Item2)));
        Assert.NotEqual(new Vector3(1, 1, 1), root.Transform.Position);
        NavMesh.RemoveAllNavMeshData();
    }

    [Fact]
    public void The_player_hands_a_sorting_adjustment_from_its_capsule_to_its_sorting_order()
    {
        var world = Build(Flat(3, 3, waterAtX: -1));
        var root = new SceneObject("Player") { Layer = IslandGame.CharacterLayer };
        var sorting = root.AddComponent<Tilvane.Isometric.IsometricSortingOrder>();
        IslandWalker.AddCapsule(root);
        var walker = root.AddComponent<IslandWalker>();
        walker.World = world;
        walker.PlaceAt(1, 1);
        for (int i = 0; i < 10; i++) _player.Step();

        Assert.True(walker.SortingOrder_Adjustment() > 0, "a zero adjustment lets a higher column's edge cover the player");
        // A small lift changes the position before the next frame, so that frame has a moved
        // player to sort.
        root.Transform.Position += new Vector3(0, 0.01f, 0);
        _player.Step();
        Assert.Equal(walker.SortingOrder_Adjustment(), sorting.iExternAdd);
    }

    [Fact]
    public void The_keeper_beside_a_higher_column_is_masked_by_it_and_its_trigger_covers_its_sprite()
    {
        NavMesh.RemoveAllNavMeshData();
        var world = Build(Row());
        var root = new SceneObject("Keeper") { Layer = IslandGame.CharacterLayer };
        root.AddComponent<Tilvane.Isometric.IsometricSortingOrder>();
        var art = new SceneObject("Keeper Sprite");
        var sprite = art.AddComponent<SpriteRenderer>();
        // The picture is 40 pixels high at 32 per unit, so 1.25 units tall, and its pivot lies
        // near the feet.
        sprite.Sprite = Sprite.Create(new Texture2D(8, 40), new Rect(0, 0, 8, 40), new Vector2(0.5f, 0.06f), 32f);
        art.Transform.SetParent(root.Transform, false);
        // The keeper is placed on column 1 at height 2 before it is equipped. Column 2 at height 4
        // stands in front of it, and the column at its back is lower.
        root.Transform.Position = new Vector3(1, world.SurfaceAt(1, 0)!.Value, 0);
        var helper = IslandKeeper.Equip(root, world);
        for (int i = 0; i < 5; i++) _player.Step();

        // The trigger has to be at least as tall as the sprite, or a column covering only the
        // keeper's head would go unnoticed.
        Assert.True(helper.boxCollider!.Size.Y >= sprite.Bounds.Size.Y, $"trigger {helper.boxCollider.Size.Y} shorter than the sprite {sprite.Bounds.Size.Y}");
        Assert.NotEmpty(helper.masks);
        // Only the higher column in front masks the keeper, never the column under its feet.
        Assert.All(helper.masks, mask => Assert.Equal((2, 0), IslandWorld.CellOf(mask!.SceneObject.GetComponentInParent<IsoTile>()!)));
        // The sprite is drawn only outside the masks, so the higher column's shape cuts away the
        // part it covers.
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, sprite.MaskInteraction);
        NavMesh.RemoveAllNavMeshData();
    }

    /// <summary>The player at (0, 1) of <paramref name="world"/> and a follower at (0, 0) keeping 1.5 behind it, as the game sets them up.</summary>
    private static (IslandWalker Walker, SceneObject Follower) PlayerAndFollower(IslandWorld world)
    {
        // A new input source, so keys pressed by an earlier test can't steer this player.
        Input.Source = new ScriptedInput();
        var playerRoot = new SceneObject("Player") { Layer = IslandGame.CharacterLayer };
        IslandWalker.AddCapsule(playerRoot);
        var walker = playerRoot.AddComponent<IslandWalker>();
        walker.fSpeed = 3f;
        walker.World = world;
        walker.PlaceAt(0, 1);
        var followerRoot = new SceneObject("Follower") { Layer = IslandGame.CharacterLayer };
        // Starts 0.05 above the surface, so the capsule begins just over the ground and not inside
        // it.
        followerRoot.Transform.Position = new Vector3(0, world.SurfaceAt(0, 0)!.Value + 0.05f, 0);
        IslandWalker.AddCapsule(followerRoot);
        var follower = followerRoot.AddComponent<Tilvane.Isometric.IsometricCharacterController>();
        // Without the grid snap the follower may stop anywhere, which keeping a range of 1.5
        // needs.
        follower.bSnapToGroundGrid = false;
        follower.fSpeed = 2.6f;
        var finder = followerRoot.AddComponent<Tilvane.Util.SimplePathfinder>();
        finder.fKeepRangeFromTarget = 1.5f;
        follower.pathFinder = finder;
        // The target is set before the pathfinder is activated, so it has something to follow from
        // its first active frame.
        finder.Follow(playerRoot.Transform);
        finder.isActive = true;
        return (walker, followerRoot);
    }

    [Fact]
    public void The_follower_keeps_its_range_behind_a_player_walking_away()
    {
        NavMesh.RemoveAllNavMeshData();
        var world = Build(Flat(8, 3, waterAtX: -1));
        AttachNavigation(SceneManager.CreateScene("follow"), world);
        var (walker, followerRoot) = PlayerAndFollower(world);

        Assert.True(walker.WalkTo(7, 1));
        // 160 frames are 8 seconds. The player needs about 2.3 of them for seven cells at speed 3,
        // and the slower follower has the rest to catch up.
        for (int i = 0; i < 160; i++) _player.Step();

        Assert.Equal((7, 1), walker.Cell);
        float gap = Vector2.Distance(new Vector2(followerRoot.Transform.Position.X, followerRoot.Transform.Position.Z), new Vector2(7, 1));
        // The range is loose around the 1.5 it keeps: it excludes a follower that stands on the
        // player and one that was left behind.
        Assert.InRange(gap, 0.8f, 2.6f);
        NavMesh.RemoveAllNavMeshData();
    }

    [Fact]
    public void The_follower_follows_the_player_up_a_one_tile_step()
    {
        NavMesh.RemoveAllNavMeshData();
        var map = Flat(8, 3, waterAtX: -1);
        // Columns 4 to 7 get a second tile, which makes one step from height 1 to 2 across the
        // whole width.
        for (int x = 4; x < 8; x++)
            for (int z = 0; z < 3; z++) map.Tiles.Add(new MapTile(new Vector3(x, 1, z), "grass"));
        var world = Build(map);
        AttachNavigation(SceneManager.CreateScene("follow up"), world);
        var (walker, followerRoot) = PlayerAndFollower(world);

        Assert.True(walker.WalkTo(7, 1));
        // Cell 4 ends at x = 4.5, so the follower has to be past the edge column and at height 2,
        // not in the middle of the climb.
        FrameStepper.StepUntil(_player, () => followerRoot.Transform.Position is { X: > 4.5f, Y: > 1.9f and < 2.1f }, () => $"the follower standing on the higher terrace (at {followerRoot.Transform.Position})");

        NavMesh.RemoveAllNavMeshData();
    }

    [Fact]
    public void Step_jumps_join_the_terraces_as_the_steps_do_and_follow_an_edit()
    {
        NavMesh.RemoveAllNavMeshData();
        var world = Build(Row());
        var navigation = AttachNavigation(SceneManager.CreateScene("steps"), world);
        var path = new NavMeshPath();
        // A path can be found and still end short of its goal, so the status has to be complete as
        // well.
        bool Reaches(int fromX, int toX) =>
            NavMesh.CalculatePath(new Vector3(fromX, world.SurfaceAt(fromX, 0)!.Value, 0), new Vector3(toX, world.SurfaceAt(toX, 0)!.Value, 0), NavMesh.AllAreas, path)
            && path.Status == NavMeshPathStatus.PathComplete;

        // Each step joins two surface points, and the last value tells whether it works both ways.
        // From 1 to 2 is a climb of one and does; from 4 to 2 is a drop of two and works only
        // downward.
        Assert.Equal(
            new HashSet<IslandStepLinks.Step> { new(new(0, 1, 0), new(1, 2, 0), true), new(new(2, 4, 0), new(1, 2, 0), false) },
            navigation.Steps.ToHashSet());
        Assert.True(Reaches(0, 1));
        Assert.True(Reaches(1, 0));
        // Goes down over two joined steps, 4 to 2 and 2 to 1. The way back ends at column 1, which
        // is why 0 to 2 is refused.
        Assert.True(Reaches(2, 0));
        Assert.False(Reaches(0, 2));

        var editor = new SceneObject("Editor").AddComponent<MapEditor>();
        editor.World = world;
        editor.Edited = _ => navigation.TilesChanged();
        editor.Tool = EditTool.Raise;
        editor.Apply(world.TopAt(1, 0)!);
        FrameStepper.StepUntil(_player, () => navigation.IsCurrent, "the mesh update after the edit");

        // With column 1 at 3 the roles are swapped: the drop to column 0 is now two and one-way,
        // while column 2 at 4 is one higher and joined both ways.
        Assert.Equal(
            new HashSet<IslandStepLinks.Step> { new(new(1, 3, 0), new(0, 1, 0), false), new(new(1, 3, 0), new(2, 4, 0), true) },
            navigation.Steps.ToHashSet());
        Assert.False(Reaches(0, 1));
        Assert.True(Reaches(2, 0));
        NavMesh.RemoveAllNavMeshData();
    }

    [Fact]
    public void A_mesh_walker_jumps_up_a_step_and_stands_on_the_new_top_when_its_column_is_raised()
    {
        NavMesh.RemoveAllNavMeshData();
        var map = Flat(3, 3, waterAtX: -1);
        // One extra tile makes (2, 1) the only column of height 2, so the walker has to climb a
        // step to reach it.
        map.Tiles.Add(new MapTile(new Vector3(2, 1, 1), "grass"));
        var world = Build(map);
        var navigation = AttachNavigation(SceneManager.CreateScene("jump"), world);
        var root = new SceneObject("Wanderer") { Layer = IslandGame.CharacterLayer };
        root.Transform.Position = new Vector3(0, 1, 1);
        root.AddComponent<NavMeshAgent>().Radius = 0.25f;
        var mover = root.AddComponent<IslandNavMover>();
        mover.fSpeed = 3f;
        var wanderer = root.AddComponent<IslandWanderer>();
        wanderer.World = world;
        wanderer.Mover = mover;
        wanderer.Range = 0;
        // It must not start walks of its own: the test walks it.
        wanderer.RestSeconds = float.MaxValue;
        var goal = new SceneObject("Goal");
        // The goal lies on that column's surface, so arriving within 0.1 means standing at the new
        // height.
        goal.Transform.Position = new Vector3(2, 2, 1);
        _player.Step();
        mover.SetDestinationObject(goal);
        bool jumped = false;
        FrameStepper.StepUntil(_player, () =>
        {
            // The jump flag is set only during the jump, so it is collected over all frames and
            // not read at the end.
            jumped |= mover.isOnCustomOffMeshAction;
            return Vector3.Distance(root.Transform.Position, goal.Transform.Position) < 0.1f;
        }, "the walk up the step");
        Assert.True(jumped, "the walker reached the higher column without the jump");

        var editor = new SceneObject("Editor").AddComponent<MapEditor>();
        editor.World = world;
        editor.Edited = _ => navigation.TilesChanged();
        // Set before the edit, so that the rebuild it causes already puts the walker on its cell's
        // new top.
        navigation.Rebuilt = wanderer.StandOnCellTop;
        editor.Tool = EditTool.Raise;
        editor.Apply(world.TopAt(2, 1)!);
        FrameStepper.StepUntil(_player, () => navigation.IsCurrent, "the mesh update after the edit");
        // One more frame lets the walker's new position take effect before it is checked.
        _player.Step();

        // The column rises from 2 to 3 and the walker with it, while x stays at 2: it is lifted
        // and not pushed off to a neighbour.
        Assert.Equal(3f, root.Transform.Position.Y, 0.05f);
        Assert.Equal(2f, root.Transform.Position.X, 0.05f);
        NavMesh.RemoveAllNavMeshData();
    }

    /// <summary>
    /// The column at (2, 1) is in front of the walker at (1, 1). At the same height the walker is
    /// drawn over it; one tile higher, the column covers the walker.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_mesh_walker_is_drawn_over_the_same_height_column_in_front_and_under_a_higher_one(int extraHeight, bool walkerInFront)
    {
        NavMesh.RemoveAllNavMeshData();
        var map = Flat(3, 3, waterAtX: -1);
        for (int level = 1; level <= extraHeight; level++) map.Tiles.Add(new MapTile(new Vector3(2, level, 1), "grass"));
        var world = Build(map);
        AttachNavigation(SceneManager.CreateScene("sorting"), world);
        var root = new SceneObject("Wanderer") { Layer = IslandGame.CharacterLayer };
        root.AddComponent<Tilvane.Isometric.IsometricSortingOrder>();
        var sprite = new SceneObject("Wanderer Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(new Texture2D(8, 32), new Rect(0, 0, 8, 32), new Vector2(0.5f, 0.06f), 32f);
        sprite.Transform.SetParent(root.Transform, false);
        root.Transform.Position = new Vector3(1, 1, 1);
        root.AddComponent<NavMeshAgent>().Radius = 0.25f;
        root.AddComponent<IslandNavMover>();
        for (int i = 0; i < 5; i++) _player.Step();
        // A tiny move gives the next frame a changed position to sort, too small to alter the
        // expected order.
        root.Transform.Position += new Vector3(0, 0.001f, 0);
        _player.Step();

        // A tile is drawn in several parts, so the walker is compared with the highest sorting
        // order among them.
        int front = world.TopAt(2, 1)!.GetSideObjects().Max(part => part.sprr!.SortingOrder);
        // The greater-than comparison binds before the equality, so this asks whether being drawn
        // on top matches the expected flag.
        Assert.True(walkerInFront == sprite.SortingOrder > front, $"walker {sprite.SortingOrder}, column in front {front}");
        NavMesh.RemoveAllNavMeshData();
    }
    [Fact]
    public void Every_stair_raised_within_the_step_rule_joins_the_mesh_and_its_walkers_climb_it()
    {
        NavMesh.RemoveAllNavMeshData();
        using var log = new LogCapture();
        var map = Flat(8, 8, waterAtX: -1);
        // Three tiles above the flat ground make a pillar with its surface at 4 on cell (5, 4).
        for (int level = 1; level < 4; level++) map.Tiles.Add(new MapTile(new Vector3(5, level, 4), "grass"));
        var world = Build(map);
        // Attached without waiting for the first mesh, so the first edits can arrive while it is
        // still being built.
        var navigation = IslandNavigation.Attach(SceneManager.CreateScene("stairs"), world, _sets);
        var editor = new SceneObject("Editor").AddComponent<MapEditor>();
        editor.World = world;
        editor.Edited = _ => navigation.TilesChanged();
        editor.Tool = EditTool.Raise;
        var path = new NavMeshPath();
        // The path must be complete and its last corner within 0.3 of the step's end, so a path
        // that stops at the foot of the stair fails.
        bool Walkable(IslandStepLinks.Step step) => NavMesh.CalculatePath(step.From, step.To, NavMesh.AllAreas, path)
            && path.Status == NavMeshPathStatus.PathComplete && Vector3.Distance(path.Corners[^1], step.To) < 0.3f;

        // Stairs up to the pillar from three sides, then a session of raises across the field, each
        // a few frames after the last, so edits arrive while the mesh is still updating; a walker
        // plans on the mesh every frame meanwhile, as the game's walkers do.
        var raises = new List<(int X, int Z)> { (4, 4), (4, 4), (3, 4), (5, 3), (5, 3), (5, 2), (6, 4), (6, 4), (6, 5) };
        // The fixed seed repeats the same raises in each run. Next(1, 7) gives 1 to 6, so the
        // border cells stay at height 1, among them both ends of the path planned in the loop.
        var random = new Random(5);
        for (int i = 0; i < 30; i++) raises.Add((random.Next(1, 7), random.Next(1, 7)));
        for (int i = 0; i < raises.Count; i++)
        {
            editor.Apply(world.TopAt(raises[i].X, raises[i].Z)!);
            // The gaps between edits are 1, 2 and 3 frames in turn.
            for (int frame = 0; frame < 1 + i % 3; frame++)
            {
                _player.Step();
                NavMesh.CalculatePath(new Vector3(0, 1, 0), new Vector3(7, 1, 7), NavMesh.AllAreas, path);
            }
            // After every fourth raise the mesh may catch up, so the session mixes edits on a
            // finished mesh with edits during an update.
            if (i % 4 == 3) FrameStepper.StepUntil(_player, () => navigation.IsCurrent, "the mesh update after the edits");
        }
        // The list holds 39 raises, so the last three come after the last wait inside the loop and
        // still need this one.
        FrameStepper.StepUntil(_player, () => navigation.IsCurrent, "the mesh update after the edits");

        Assert.DoesNotContain(log.Of(LogKind.Warning), w => w.Contains("not within"));
        // At least one step has to start from the pillar's top at height 4; without this the check
        // below could pass on the low steps alone.
        Assert.Contains(navigation.Steps, s => s.From == new Vector3(5, 4, 4));
        Assert.All(navigation.Steps, step => Assert.True(Walkable(step), $"the jump {step.From} to {step.To} gives {path.Status} to {(path.CornerCount > 0 ? path.Corners[^1] : step.From)}"));
        NavMesh.RemoveAllNavMeshData();
    }
}
