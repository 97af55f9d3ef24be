/*
 * Exercises IsoTile through its main uses: neighbour lookup, bounds, group queries, rule-driven
 * refreshes, copying and colour snapshots. Tests lay tiles on the grid of a TileWorld, cause a
 * refresh by UpdateTileSet, by moving or by destroying a tile, and read the outcome with
 * SideSprite. After a move the old neighbours refresh at once, but the new ones wait for passes of
 * the player, so the order of Move and Step calls decides what those tests see.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;
using Tilvane.Util;
using static Kelvora.Toolkit.Tests.Isometric.TileWorld;

namespace Kelvora.Toolkit.Tests.Isometric;

public class TileTests
{
    private readonly TileWorld _world = new();
    /// <summary>
    /// The sets start without rules or sprites. xUnit makes a new instance of the class for each
    /// test, so rules added in one test do not reach another.
    /// </summary>
    private readonly TileSetSprites _grass = new() { Name = "Grass" };
    private readonly TileSetSprites _water = new() { Name = "Water" };
    private readonly TileSetSprites _sand = new() { Name = "Sand" };

    [Fact]
    public void Neighbours_are_found_by_direction_and_excepted_tiles_are_never_chosen()
    {
        var centre = _world.Tile(0, 0, 0);
        var rd = _world.Tile(1, 0, 0);
        var right = _world.Tile(1, 0, 1);
        // RD is one step along +X, and Right is one step along both +X and +Z.
        Assert.Same(rd, IsoTile.FindNeighbourTile(centre, Vector3.Zero, InGameDirection.RD));
        Assert.Same(right, IsoTile.FindNeighbourTile(centre, Vector3.Zero, InGameDirection.Right));
        Assert.Null(IsoTile.FindNeighbourTile(centre, Vector3.Zero, InGameDirection.Top));
        Assert.Null(IsoTile.FindNeighbourTile(centre, Vector3.Zero, InGameDirection.RD, exceptedTiles: [rd]));
        // The tile at RD exists but is not in the allowed list, so the lookup gives null instead
        // of falling back to another cell.
        Assert.Null(IsoTile.FindNeighbourTile(centre, Vector3.Zero, InGameDirection.RD, allowedTiles: [right]));
        Assert.Null(IsoTile.FindNeighbourTile(null, Vector3.Zero, InGameDirection.RD));
    }

    [Fact]
    public void Stacked_candidates_relatives_pick_the_farthest_in_y_others_the_nearest()
    {
        var centre = _world.Tile(0, 0, 0, _grass);
        var low = _world.Tile(1, 0, 0, _grass, "low");
        // Three thirds make one tile height, so this tile is at y = 1, right above the low one in
        // the same column.
        var high = _world.Tile(1, 3, 0, _grass, "high");
        Assert.Same(high, IsoTile.FindNeighbourTile(centre, Vector3.Zero, InGameDirection.RD));
        // With _sand the candidates are no longer relatives of the grass centre, so the choice
        // flips from the farthest in y to the nearest. bSurfaceTile brings back the upper one
        // regardless of kinship.
        low.tileSetSprites = _sand;
        high.tileSetSprites = _sand;
        Assert.Same(low, IsoTile.FindNeighbourTile(centre, Vector3.Zero, InGameDirection.RD));
        Assert.Same(high, IsoTile.FindNeighbourTile(centre, Vector3.Zero, InGameDirection.RD, bSurfaceTile: true));
    }

    [Fact]
    public void Bounds_cover_the_colliders_with_tolerance_and_default_part_lists_leave_out_Through()
    {
        var tile = _world.Tile(2, 0, 3);
        var bounds = tile.GetBounds();
        Assert.Equal(new Vector3(2, 0.5f, 3), bounds.Center);
        // The unit box grows by 0.01 on each axis, and the comparer absorbs rounding.
        // GetBounds_SideOnly adds no such margin, so it is compared exactly.
        Assert.Equal(new Vector3(1.01f, 1.01f, 1.01f), bounds.Size, new Vector3Comparer(1e-5f));
        Assert.Equal(new Bounds(new Vector3(2, 0.5f, 3), Vector3.One), tile.GetBounds_SideOnly());

        Part(tile.SceneObject.Transform.GetChild(0).SceneObject, "ghost", Iso2DObject.Type.Through);
        Attachment(tile);
        Assert.DoesNotContain(tile.GetSideObjects(), p => p._Type == Iso2DObject.Type.Through);
        // The two are the union side and the flower's overlay. The ghost is left out of the
        // default list but is still found when its type is asked for by name.
        Assert.Equal(2, tile.GetSideObjects().Length);
        Assert.Equal("ghost", tile.GetSideObject(Iso2DObject.Type.Through)!.Name);

        // Without a collider there is nothing to enclose, so the bounds shrink to a point at the
        // tile's position.
        var bare = new SceneObject("bare");
        bare.Transform.Position = new Vector3(7, 1, 7);
        var bareTile = bare.AddComponent<IsoTile>();
        Assert.Equal(new Bounds(new Vector3(7, 1, 7), Vector3.Zero), bareTile.GetBounds());
    }

    [Fact]
    public void Group_lookups_by_cell_by_tile_span_and_by_continuous_run()
    {
        var start = _world.Tile(0, 0, 0);
        var one = _world.Tile(1, 0, 0);
        var two = _world.Tile(2, 0, 0);
        var five = _world.Tile(5, 0, 0);
        // This tile is off the row z = 0, so the query along X below must not return it.
        _world.Tile(7, 0, 1);
        Assert.Equal(new[] { one }, _world.Bulk.GetTiles_At(new Vector3(1, 0, 0)));
        Assert.Empty(_world.Bulk.GetTiles_At(new Vector3(3, 0, 0)));
        Assert.Equal(new[] { one }, _world.Bulk.GetTiles_At(Vector3.Zero, Vector3.UnitX, false, true));
        // A step of 0.1 in y does not reach another tile, and the starting tile is not reported as
        // its own result.
        Assert.Empty(_world.Bulk.GetTiles_At(Vector3.Zero, new Vector3(0, 0.1f, 0), false, true));
        // With these flags the search runs on along the row and crosses the gap at x = 3 and 4 to
        // reach the tile at 5, whereas the flags used before stopped at the first tile.
        Assert.Equal(new[] { one, two, five }, _world.Bulk.GetTiles_At(Vector3.Zero, Vector3.UnitX, true, false));
        Assert.DoesNotContain(start, _world.Bulk.GetTiles_At(Vector3.Zero, Vector3.UnitX, true, false));

        // At y = 1 this tile stands exactly on the one-unit body of the start tile. Looking up,
        // the start tile therefore finds something on it and the upper tile does not.
        var above = _world.Tile(0, 3, 0);
        Assert.True(start.IsAccumulatedTile_Collider(Vector3.UnitY));
        Assert.False(above.IsAccumulatedTile_Collider(Vector3.UnitY));
    }

    /// <summary>
    /// Adds one more rule to _grass on each call and hands back its sprites, indexed by the numeric
    /// value of InGameDirection. A test can thus name the expected sprite by the direction in which
    /// the water lies. The rule allows empty cells, since many of these tests place only one
    /// neighbour.
    /// </summary>
    private SubTileSet EdgeRule(out Sprite[] sprites)
    {
        var rule = _grass.Add(_water, bAllowNullOutField: true);
        sprites = Enumerable.Range(0, 9).Select(i => NewSprite($"edge{i}")).ToArray();
        rule.DirectionalSprites = sprites.Cast<Sprite?>().ToArray();
        return rule;
    }

    [Fact]
    public void A_refresh_applies_the_matching_rule_and_falls_back_to_the_base_sprite()
    {
        _grass.baseSprite = NewSprite("grass");
        EdgeRule(out var edges);
        var centre = _world.Tile(0, 0, 0, _grass);
        foreach (var d in SubTileSet.AllDirections)
        {
            var step = InGameDirectionToVector.ToVector3(d);
            // Water lies only at RD and grass everywhere else, so the expected sprite is the one
            // in the RD slot.
            _world.Tile((int)step.X, 0, (int)step.Z, d == InGameDirection.RD ? _water : _grass);
        }
        IsoTile.UpdateTileSet(centre, bSelfOnly: true);
        Assert.Same(edges[(int)InGameDirection.RD], SideSprite(centre));

        // No tile is near (10, 0, 10), so no rule finds water and the base sprite is used.
        var lonely = _world.Tile(10, 0, 10, _grass);
        IsoTile.UpdateTileSet(lonely);
        Assert.Same(_grass.baseSprite, SideSprite(lonely));
    }

    [Fact]
    public void The_higher_priority_rule_wins_and_equal_priorities_go_to_the_later_rule()
    {
        EdgeRule(out var first);
        var second = _grass.Add(_water, bAllowNullOutField: true);
        var other = NewSprite("other");
        // The same sprite fills all nine slots, so seeing it proves that the second rule won,
        // whichever slot was read.
        second.DirectionalSprites = Enumerable.Repeat((Sprite?)other, 9).ToArray();
        var centre = _world.Tile(0, 0, 0, _grass);
        _world.Tile(1, 0, 0, _water);
        // With 5 against 1 the earlier rule wins although it was added first. Raising the second
        // to 5 makes a tie, which goes to the later one.
        _grass.subTiles[0]!.iPriority = 5;
        second.iPriority = 1;
        IsoTile.UpdateTileSet(centre, bSelfOnly: true);
        Assert.Same(first[(int)InGameDirection.RD], SideSprite(centre));
        second.iPriority = 5;
        IsoTile.UpdateTileSet(centre, bSelfOnly: true);
        Assert.Same(other, SideSprite(centre));
    }

    [Fact]
    public void Preview_copies_and_tiles_without_a_tile_set_take_no_part_in_refreshes()
    {
        _grass.baseSprite = NewSprite("grass");
        var preview = _world.Tile(0, 0, 0, _grass);
        preview.SceneObject.HideFlags = HideFlags.HideAndDontSave;
        IsoTile.UpdateTileSet(preview);
        Assert.Null(SideSprite(preview));
        // Passing an allowed list, even an empty one, refreshes the preview tile that the plain
        // call skipped.
        IsoTile.UpdateTileSet(preview, allowedTiles: Array.Empty<IsoTile>());
        Assert.Same(_grass.baseSprite, SideSprite(preview));

        // This tile has not been refreshed yet, so its side is empty. If removing the preview or
        // the tile without a set triggered a refresh, the side would get a sprite and the last
        // check would fail.
        var neighbour = _world.Tile(1, 0, 0, _grass);
        EdgeRule(out _);
        var plain = _world.Tile(0, 0, 1);
        SceneObject.DestroyImmediate(preview.SceneObject);
        SceneObject.DestroyImmediate(plain.SceneObject);
        Assert.Null(SideSprite(neighbour));
    }

    [Fact]
    public void Moving_a_tile_refreshes_its_old_neighbours_at_once_and_its_new_ones_two_passes_later()
    {
        var water = NewSprite("water");
        _water.baseSprite = water;
        EdgeRule(out var edges);
        _grass.baseSprite = NewSprite("grass");
        var grass = _world.Tile(0, 0, 0, _grass);
        var pond = _world.Tile(1, 0, 0, _water);
        IsoTile.UpdateTileSet(grass);
        Assert.Same(edges[(int)InGameDirection.RD], SideSprite(grass));

        // Move takes the target cell, not an offset: the pond goes from x = 1 to x = 3. The grass
        // at 0 loses its water neighbour and is back on its base sprite before any step is run.
        pond.coordinates!.Move(3, 0, 0);
        Assert.Same(_grass.baseSprite, SideSprite(grass));
        // Placed after the move, this tile has the pond on its LT side. It stays empty after the
        // first pass and gets the LT edge in the second.
        var newNeighbour = _world.Tile(4, 0, 0, _grass);
        _world.Player.Step();
        Assert.Null(SideSprite(newNeighbour));
        _world.Player.Step();
        Assert.Same(edges[(int)InGameDirection.LT], SideSprite(newNeighbour));
    }

    [Fact]
    public void Moves_in_later_passes_wait_their_own_two_passes()
    {
        _water.baseSprite = NewSprite("water");
        EdgeRule(out var edges);
        _grass.baseSprite = NewSprite("grass");
        var pond = _world.Tile(1, 0, 0, _water);
        var first = _world.Tile(4, 0, 0, _grass);
        var second = _world.Tile(10, 0, 0, _grass);
        var otherPond = _world.Tile(12, 0, 0, _water);
        // Lets refreshes still pending from the setup run out, so both grass tiles start from the
        // base sprite and later changes come from the moves alone.
        _world.Player.RunFrames(4);
        Assert.Same(_grass.baseSprite, SideSprite(first));

        pond.coordinates!.Move(3, 0, 0);
        _world.Player.Step();
        // The second move comes one pass after the first. The first is due after step two and this
        // one after step three, so the pending moves must not share one countdown.
        otherPond.coordinates!.Move(11, 0, 0);
        _world.Player.Step();
        Assert.Same(edges[(int)InGameDirection.LT], SideSprite(first));
        Assert.Same(_grass.baseSprite, SideSprite(second));
        _world.Player.Step();
        Assert.Same(edges[(int)InGameDirection.RD], SideSprite(second));
    }

    [Fact]
    public void Destroying_a_tile_lets_its_neighbours_refresh_without_it()
    {
        EdgeRule(out var edges);
        _grass.baseSprite = NewSprite("grass");
        var grass = _world.Tile(0, 0, 0, _grass);
        var pond = _world.Tile(1, 0, 0, _water);
        IsoTile.UpdateTileSet(grass);
        Assert.Same(edges[(int)InGameDirection.RD], SideSprite(grass));
        // No refresh call or step follows: the removal itself must update the neighbour, and the
        // pond must already be left out of the lookup.
        SceneObject.DestroyImmediate(pond.SceneObject);
        Assert.Same(_grass.baseSprite, SideSprite(grass));
    }

    [Fact]
    public void Copying_a_tile_replaces_its_body_and_optionally_keeps_old_attachments()
    {
        var source = _world.Tile(0, 0, 0, _water, "Source");
        var target = _world.Tile(3, 0, 0, _grass, "Target");
        source.GetSideObject(Iso2DObject.Type.Side_Union)!.sprr!.Sprite = NewSprite("water");
        Attachment(source, "Shell");
        Attachment(target, "Flower");

        // Copying from itself or from null must change nothing, which leaves the body and the
        // flower.
        target.Copycat(target, true);
        target.Copycat(null, true);
        Assert.Equal(2, target.Transform.ChildCount);

        target.Copycat(source, bCopyBody: true, bCopyChild: false);
        Assert.Same(_water, target.tileSetSprites);
        Assert.Equal("water", SideSprite(target)!.Name);
        // The body was created before the flower, yet it now comes last: the old body is gone and
        // the copied one was appended. The shell is missing because bCopyChild was false.
        Assert.Equal(new[] { "Flower", "Body" }, target.Transform.Children.Select(c => c.Name));

        // The option is static and outlives this test, so it has to be reset even when an
        // assertion fails.
        IsoTile.bGlobalOption_AddAttachment = true;
        try
        {
            target.Copycat(source, bCopyBody: false, bCopyChild: true);
            Assert.Equal(new[] { "Flower", "Body", "Shell" }, target.Transform.Children.Select(c => c.Name));
        }
        finally { IsoTile.bGlobalOption_AddAttachment = false; }
        // With the option off, old attachments are removed first. The flower goes, and there is
        // one shell rather than two.
        target.Copycat(source, bCopyBody: false, bCopyChild: true);
        Assert.Equal(new[] { "Body", "Shell" }, target.Transform.Children.Select(c => c.Name));
    }

    [Fact]
    public void Copying_into_a_stored_template_is_refused_with_a_warning()
    {
        var source = _world.Tile(0, 0, 0, _water);
        var template = SceneObject.CreateTemplate("template").AddComponent<IsoTile>();
        using var log = new LogCapture();
        template.Copycat(source, true);
        // The template began without children and the source has a body, so zero children means
        // that nothing was copied.
        Assert.Equal(0, template.Transform.ChildCount);
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Warning && m.Text.Contains("template"));
    }

    [Fact]
    public void Colour_snapshots_key_parts_by_path_and_type_and_warn_on_conflicts()
    {
        var tile = _world.Tile(0, 0, 0);
        tile.Name = "Tile";
        var side = tile.GetSideObject(Iso2DObject.Type.Side_Union)!;
        // The key walks from the part up to the tile, leaf first, and ends with the part's type.
        // Renaming or moving an object in that chain therefore changes the key.
        Assert.Equal("[T]Side[T]Body[T]Tile[T]Side[2]Side[S]Side_Union", IsoTile.ColorInfo.Key(tile.Transform, side));

        var body = tile.Transform.GetChild(0).SceneObject;
        // A second part of the same type makes two colours compete for one entry in typeData.
        // Equal colours merge silently; when they differ, the first one is kept and a warning is
        // logged.
        var twin = Part(body, "Twin", Iso2DObject.Type.Side_Union);
        side.sprr!.Color = Color.Red;
        twin.sprr!.Color = Color.Red;
        using var log = new LogCapture();
        var same = new IsoTile.ColorInfo();
        same.GetData(tile);
        Assert.Single(same.typeData);
        Assert.Empty(log.Messages);

        twin.sprr.Color = Color.Blue;
        var differing = new IsoTile.ColorInfo();
        differing.GetData(tile);
        Assert.Equal(Color.Red, differing.typeData[Iso2DObject.Type.Side_Union]);
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Warning && m.Text == "Warrning : It already contains a value for the following key: [Side_Union]");

        // Added after the snapshot, this part has no entry under its path and none for Side_X.
        // SetData reports the missing key and the part ends up blue, while the side, which has its
        // own entry, stays red.
        var stranger = Part(body, "Stranger", Iso2DObject.Type.Side_X);
        differing.SetData(tile);
        Assert.Equal(Color.Blue, stranger.sprr!.Color);
        Assert.Equal(Color.Red, side.sprr.Color);
        Assert.Contains(log.Messages, m => m.Text.StartsWith("Warrning : Iso2DObject could not be found for the following key: [[T]Stranger"));
    }
}
