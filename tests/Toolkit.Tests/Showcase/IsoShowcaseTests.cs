/*
 * Runs the isometric showcase scenes headless and checks tile sprites, edits, draw order and
 * navigation. Most tests start from Boot, which creates the player, loads a registered scene and
 * steps it until the sprites have settled; they then find tiles by their x and z through
 * IsoTileEdits.ColumnAt and read the displayed sprite with Shown. The save test and the draw order
 * test build their own content instead. The loaded scene and Input.Source are static engine state,
 * so the player has to exist before a scene is loaded, and a change shows only after the frames it
 * needs have been stepped.
 */
using System.Numerics;
using Kelvora.Showcase.Iso;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;
using Kelvora.Engine.UI;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Showcase;

public class IsoShowcaseTests
{
    /// <summary>
    /// Gives null when the tile has no Side_Union object, no renderer or no sprite, so a test that
    /// reads the name directly also asserts that a sprite is there.
    /// </summary>
    private static Sprite? Shown(IsoTile tile) => tile.GetSideObject(Iso2DObject.Type.Side_Union)?.sprr?.Sprite;

    /// <summary>
    /// The player comes first, then registration, since LoadScene finds the scene by its registered
    /// name. Each frame is 0.1 s, so a test begins with 0.3 s of game time and three frames already
    /// spent.
    /// </summary>
    private static (Player Player, IsoTileBulk Bulk) Boot(string scene)
    {
        var player = new Player(0.1f);
        IsoShowcaseScene.Register();
        SceneManager.LoadScene(scene);
        // Enabling the tiles queued refreshes for the second pass; let them settle.
        player.RunFrames(3);
        return (player, SceneObject.FindAnyObjectOfType<IsoTileBulk>()!);
    }

    [Fact]
    public void The_scene_and_tile_set_files_load_back_into_the_same_files()
    {
        // Only the construction matters here; no frame is stepped in this test.
        _ = new Player(0.1f);
        var assets = new IsoShowcaseAssets();
        // The random folder name keeps runs at the same time from sharing files; the finally block
        // removes the folder even when an assertion fails.
        var content = new IsoContentFolder(Path.Combine(Path.GetTempPath(), $"iso-showcase-{Guid.NewGuid():N}"), assets.Table);
        try
        {
            var loaded = IsoShowcaseScene.SaveAndLoad(assets, content);
            // Saving the loaded scene again must give the text already on disk, so a value that is
            // lost, added or reordered by loading shows up as a difference.
            Assert.Equal(File.ReadAllText(content.ScenePath), System.Text.Encoding.UTF8.GetString(SceneFile.SaveScene(loaded, content)));

            var grass = (TileSetSprites)content.Resolve("iso/tilesets/grass", typeof(TileSetSprites))!;
            // A different instance proves that the tile set was read from its file and is not the
            // one still in memory.
            Assert.NotSame(assets.Grass, grass);
            Assert.Equal(4, grass.subTiles.Count);
            Assert.All(grass.subTiles, rule => Assert.Same(grass, rule!.parent));
            // A reference from one tile set to another must lead to the single instance that its
            // address resolves to, not to a second copy.
            Assert.Same(content.Resolve("iso/tilesets/sand", typeof(TileSetSprites)), grass.subTiles[0]!.OutField);
            // The same round trip for each data asset: resolve it by address and type, save it
            // again and compare with its file.
            foreach (var (address, asset) in assets.DataAssets)
                Assert.Equal(File.ReadAllText(content.AssetPath(address)),
                    System.Text.Encoding.UTF8.GetString(AssetFile.Save((DataAsset)content.Resolve(address, asset.GetType())!, content)));
            SceneManager.Discard(loaded);
        }
        finally
        {
            Directory.Delete(content.Folder, true);
        }
    }

    [Fact]
    public void Booting_runs_the_map_from_its_file_with_shores_and_the_legend()
    {
        var (_, bulk) = Boot(IsoShowcaseScene.Name);
        Assert.True(File.Exists(Path.Combine(IsoShowcaseScene.ContentFolder, "iso-showcase.scene")));

        var tiles = bulk.GetAllTiles();
        Assert.InRange(tiles.Length, 300, 400);
        // Distinct and Order make the check independent of the order of the tiles, while a fourth
        // tile set or a missing one still fails it.
        Assert.Equal(["grass", "sand", "water"], tiles.Select(t => t.tileSetSprites!.Name).Distinct().Order());
        Assert.Contains(tiles, t => t.coordinates!._xyz.Y >= 6);
        Assert.Contains(tiles, t => t.GetSideObjects(Iso2DObject.Type.Obstacle).Length > 0);
        Assert.Contains(tiles, t => t.GetSideObjects(Iso2DObject.Type.Overlay).Length > 0);

        // The file holds base sprites; on start the tiles chose edges from their neighbours.
        var shore = IsoTileEdits.ColumnAt(bulk, 7, 8)!;
        // The sand at (7, 8) has water at (8, 8), its neighbour along +x. That direction is the
        // lower right on screen, hence the "rd" edge.
        Assert.Equal("sand-water-rd", Shown(shore)!.Name);
        Assert.Equal("grass", Shown(IsoTileEdits.ColumnAt(bulk, 15, 15)!)!.Name);

        var camera = Camera.Main!;
        Assert.True(camera.Orthographic);
        // The dot product of two unit quaternions is 1 when they are equal. A limit of 0.9999 is
        // the cosine of half the angle between them, so the camera may be off by about 1.6
        // degrees.
        Assert.True(Quaternion.Dot(Rotation.Euler(30, -45, 0), camera.Transform.Rotation) > 0.9999f);
        Assert.Contains(SceneObject.FindObjectsOfType<Text>(), t => t.Value == IsoShowcaseMap.Legend);
    }

    [Fact]
    public void A_shore_tile_moved_toward_sand_gives_its_new_neighbours_edges_two_passes_later()
    {
        var (player, bulk) = Boot(IsoShowcaseScene.Name);
        var side = IsoTileEdits.ColumnAt(bulk, 6, 8)!;
        var water = IsoTileEdits.ColumnAt(bulk, 8, 8)!;
        // Removing the sand between the lake and this tile leaves a hole, which is no shore.
        SceneObject.DestroyImmediate(IsoTileEdits.ColumnAt(bulk, 7, 8)!.SceneObject);
        // Kept as a reference, so that the later checks can tell that the very same sprite is
        // still shown.
        var before = Shown(side);
        Assert.Equal("sand", before!.Name);

        // Moves the water from x = 8 to x = 7, into the hole and next to the tile at x = 6. The
        // sprite must stay as it is right after the move and after one frame, and change in the
        // second frame.
        water.coordinates!.Translate(-1, 0, 0);
        Assert.Equal(new Vector3(7, 0, 8), water.coordinates!._xyz);
        Assert.Same(before, Shown(side));
        player.Step();
        Assert.Same(before, Shown(side));
        player.Step();
        Assert.Equal("sand-water-rd", Shown(side)!.Name);
    }

    [Fact]
    public void The_scripted_edits_leave_shores_round_the_new_pond_and_a_column_at_the_lake()
    {
        // The edits are already in place when Boot returns, so this test only reads their result.
        var (_, bulk) = Boot(IsoShowcaseScene.EditedName);
        Assert.Equal("water", IsoTileEdits.ColumnAt(bulk, 7, 1)!.tileSetSprites!.Name);
        // Grass round the pond: a straight edge on each side and outer corners.
        Assert.Equal("grass-water-rd", Shown(IsoTileEdits.ColumnAt(bulk, 6, 1)!)!.Name);
        // This tile has the pond on its -x side and shows "lt", the opposite of the "rd" edge at x
        // = 6, which has it on +x.
        Assert.Equal("grass-water-lt", Shown(IsoTileEdits.ColumnAt(bulk, 9, 2)!)!.Name);
        Assert.Equal(new Vector3(13, 6, 8), IsoTileEdits.ColumnAt(bulk, 13, 8)!.coordinates!._xyz);
        Assert.Equal(new Vector3(10, 3, 9), IsoTileEdits.ColumnAt(bulk, 10, 9)!.coordinates!._xyz);
    }

    [Fact]
    public void Keys_and_clicks_edit_the_column_under_the_pointer()
    {
        var (player, bulk) = Boot(IsoShowcaseScene.Name);
        var input = new ScriptedInput();
        Input.Source = input;
        // Projecting a point of the wanted column through the camera gives a pointer position that
        // hits it whatever the screen size is.
        var screen = Camera.Main!.WorldToScreenPoint(new Vector3(13, 1, 6));
        input.MousePosition = new Vector2(screen.X, screen.Y);
        // One frame with the pointer in place and no key down, so that the hover tint can be
        // checked before an edit.
        player.Step();
        var top = IsoTileEdits.ColumnAt(bulk, 13, 6)!;
        Assert.NotEqual(Color.White, top.GetSideObject(Iso2DObject.Type.Side_Union)!.sprr!.Color);

        input.Press(Key.E);
        player.Step();
        // Released after a single frame, so the key counts for one edit; the button below is
        // handled the same way and takes the column from level 3 to 2.
        input.Release(Key.E);
        Assert.Equal(new Vector3(13, 3, 6), IsoTileEdits.ColumnAt(bulk, 13, 6)!.coordinates!._xyz);
        Assert.Equal(Color.White, IsoTileEdits.ColumnAt(bulk, 13, 6)!.GetSideObject(Iso2DObject.Type.Side_Union)!.sprr!.Color);
        Assert.Contains(SceneObject.FindObjectsOfType<Text>(), t => t.Value == "Raised tile (13, 3, 6)");

        input.Buttons[1] = true;
        player.Step();
        input.Buttons[1] = false;
        Assert.Equal(new Vector3(13, 2, 6), IsoTileEdits.ColumnAt(bulk, 13, 6)!.coordinates!._xyz);

        // Painting a grass tile turns it to water; its grass neighbours get shores at once.
        screen = Camera.Main!.WorldToScreenPoint(new Vector3(10, 1, 2));
        input.MousePosition = new Vector2(screen.X, screen.Y);
        player.Step();
        input.Press(Key.W);
        player.Step();
        Assert.Equal("water", IsoTileEdits.ColumnAt(bulk, 10, 2)!.tileSetSprites!.Name);
        // The new water at (10, 2) is on the -z side of this tile, the lower left on screen, so
        // the edge is "ld"; for the tile at (9, 2) it is on +x, so "rd".
        Assert.Equal("grass-water-ld", Shown(IsoTileEdits.ColumnAt(bulk, 10, 3)!)!.Name);
        Assert.Equal("grass-water-rd", Shown(IsoTileEdits.ColumnAt(bulk, 9, 2)!)!.Name);
    }

    /// <summary>Pairs of tile places (x, level, z): the first is farther from the camera or lower, the second covers it where they overlap.</summary>
    public static TheoryData<Vector3, Vector3> BackThenFront => new()
    {
        { new(0, 0, 0), new(0, 1, 0) },   // stacked
        { new(0, 0, 0), new(1, 0, 0) },   // in front to the lower right
        { new(0, 0, 0), new(0, 0, -1) },  // in front to the lower left
        { new(0, 0, 1), new(0, 0, 0) },   // behind to the upper right
        { new(0, 1, 0), new(1, 1, -1) },  // straight in front on a raised level
        { new(-1, 1, 1), new(0, 2, 0) },  // a column's top against a raised tile behind it
    };

    /// <summary>
    /// Builds a map of just two tiles, sand at the back and water in front, and compares their
    /// places in the list the renderer would draw.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackThenFront))]
    public void Tiles_are_listed_back_to_front_in_the_render_list(Vector3 back, Vector3 front)
    {
        var player = new Player(0.1f);
        var assets = new IsoShowcaseAssets();
        var scene = SceneManager.CreateScene("pair");
        var mapObject = new SceneObject("Map", scene);
        mapObject.AddComponent<Grid>();
        var map = mapObject.AddComponent<IsoMap>();
        var bulk = new SceneObject("Tiles", scene);
        bulk.Transform.SetParent(mapObject.Transform, false);
        bulk.AddComponent<GridCoordinates>();
        bulk.AddComponent<IsoTileBulk>();
        var facing = Rotation.Euler(map.TileAngle.X, map.TileAngle.Y, 0);
        // Created front first, so creation order cannot be what puts them right.
        IsoShowcaseMap.AddTile(bulk, assets.Water, (int)front.X, (int)front.Y, (int)front.Z, facing);
        IsoShowcaseMap.AddTile(bulk, assets.Sand, (int)back.X, (int)back.Y, (int)back.Z, facing);
        var camera = IsoShowcaseMap.AddCamera(scene, map.TileAngle);
        // Moves the camera without turning it, so that the view it had of the map point (Size / 2
        // - 0.5, 1.2, Size / 2 - 0.5) is now centred on the middle of the pair, which is (0, 0.5,
        // 0) for the stacked tiles.
        camera.Transform.Position += (back + front) / 2 - new Vector3(IsoShowcaseMap.Size / 2f - 0.5f, 1.2f, IsoShowcaseMap.Size / 2f - 0.5f);
        player.Step();

        var items = new RenderListBuilder().Build().Passes.Single().Items;
        // The two tile sets have different textures, which is how each tile is recognised in the
        // list.
        int backIndex = items.FindIndex(i => i.Texture == assets.Sand.baseSprite!.Texture);
        int frontIndex = items.FindIndex(i => i.Texture == assets.Water.baseSprite!.Texture);
        // FindIndex gives -1 for a tile that is not drawn. Without this check a missing back tile
        // would pass the order test below, as -1 is less than any index.
        Assert.True(backIndex >= 0 && frontIndex >= 0, "both tiles are drawn");
        Assert.True(backIndex < frontIndex, $"the tile at {back} is drawn before the one at {front}");
    }

    [Theory]
    [InlineData(IsoShowcaseScene.NavigationName, 9f, 8f)]   // the lake
    [InlineData(IsoShowcaseScene.EditedName, 8f, 2f)]       // the pond the scripted edits paint
    public void Water_tiles_stay_out_of_the_navigation_mesh(string scene, float x, float z)
    {
        Boot(scene);
        Assert.False(NavMesh.SamplePosition(new Vector3(x, 1, z), out _, 0.1f, NavMesh.AllAreas), $"water at ({x}, {z}) is on the mesh");
        // A place on dry land must be found with the same 0.1 search distance; otherwise the check
        // above would also pass with no mesh at all.
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 1, 5), out _, 0.1f, NavMesh.AllAreas));
    }

    [Fact]
    public void The_scripted_wall_sends_the_shown_path_round_the_east_side_of_the_lake()
    {
        var (player, _) = Boot(IsoShowcaseScene.NavigationName);
        Assert.All(NavMeshDebugOverlay.ShownPath, c => Assert.True(c.X < 8, $"before the wall the path goes by {c}"));
        // The wall goes up at frame 12; the update runs on a worker in real time.
        player.RunFrames(12);
        // IsUpdating depends on a worker thread, so a fixed number of frames could end too early.
        // This steps until the update is done or 20 s of wall time have passed.
        FrameStepper.StepUntil(player, () => !Tilvane.Util.NavMeshUtilForCollider.instance!.IsUpdating, "the navigation mesh update", 20);
        player.RunFrames(2);
        var corners = NavMeshDebugOverlay.ShownPath;
        // The last corner is the goal of the path, so the detour still arrives; a corner beyond x
        // = 12.5 shows that it went round on the +x side.
        Assert.Equal(new Vector3(6, 1, 11), corners[^1]);
        Assert.Contains(corners, c => c.X > 12.5f);
    }
}
