/*
 * Checks how IsometricUtility edits and queries columns of tiles: extruding a tile, pressing it
 * down, finding a column's ends and the next cell, and going from a part back to its tile. Tiles
 * are built through a TileWorld, where y counts thirds of a tile height, so a tile that stands
 * exactly on another is 3 steps higher. xUnit creates the class anew for each test, so _world
 * starts without tiles.
 */
using System.Numerics;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Isometric;

public class TileEditingTests
{
    private readonly TileWorld _world = new();

    [Fact]
    public void Extruding_a_tile_with_a_tile_above_changes_nothing()
    {
        var bottom = _world.Tile(0, 0, 0);
        _world.Tile(0, 3, 0);
        // The tile at y 3 stands right on this one, so the result is null; the count of 2 below
        // also proves that no copy was left behind.
        Assert.Null(IsometricUtility.Extrude(bottom, Vector3.UnitY, true));
        Assert.Equal(Vector3.Zero, bottom.coordinates!._xyz);
        Assert.Equal(2, _world.Bulk.GetAllTiles().Length);
    }

    [Fact]
    public void Extruding_the_top_tile_moves_it_up_one_step_and_leaves_a_copy_without_attachments()
    {
        var top = _world.Tile(0, 0, 0);
        TileWorld.Attachment(top);
        var copy = IsometricUtility.Extrude(top, Vector3.UnitY, false);
        Assert.NotNull(copy);
        // The original is what moves, taking its attachment along, while the returned copy fills
        // the old cell. One step is a third of a tile height, so the two overlap.
        Assert.Equal(new Vector3(0, 1, 0), top.coordinates!._xyz);
        Assert.Equal(Vector3.Zero, copy!.coordinates!._xyz);
        Assert.Same(_world.Bulk.Transform, copy.Transform.Parent);
        Assert.Contains(top.GetSideObjects(), p => p.IsAttachment);
        Assert.DoesNotContain(copy.GetSideObjects(), p => p.IsAttachment);
    }

    [Fact]
    public void Extruding_separately_lifts_the_tile_a_whole_tile_height()
    {
        var top = _world.Tile(0, 0, 0);
        var copy = IsometricUtility.Extrude_Separately(top, Vector3.UnitY, false);
        Assert.NotNull(copy);
        // The same UnitY direction moves the tile 3 steps here, not 1, so it ends up standing on
        // its copy.
        Assert.Equal(new Vector3(0, 3, 0), top.coordinates!._xyz);
    }

    [Fact]
    public void Column_ends_and_the_next_cell()
    {
        var bottom = _world.Tile(0, 0, 0);
        var middle = _world.Tile(0, 3, 0);
        var top = _world.Tile(0, 6, 0);
        Assert.Same(top, IsometricUtility.FindTop(bottom));
        Assert.Same(top, IsometricUtility.FindTop(top));
        Assert.Same(bottom, IsometricUtility.FindBottom(top));
        // The offset is taken literally: UnitY leads to (0, 1, 0), which holds no tile, while an
        // offset of 3 reaches middle.
        Assert.Null(IsometricUtility.NextTile(bottom, Vector3.UnitY));
        Assert.Same(middle, IsometricUtility.NextTile(bottom, new Vector3(0, 3, 0)));
        var loner = new SceneObject("loner").AddComponent<IsoTile>();
        Assert.Same(loner, IsometricUtility.FindTop(loner));
        Assert.Null(IsometricUtility.NextTile(loner, Vector3.UnitY));
    }

    [Fact]
    public void Pressing_the_top_tile_down_moves_it_into_the_next_cell_and_removes_what_was_there()
    {
        var below = _world.Tile(0, 0, 0, name: "below");
        var top = _world.Tile(0, 1, 0, name: "top");
        Assert.True(IsometricUtility.Press(top, -Vector3.UnitY));
        Assert.Equal(Vector3.Zero, top.coordinates!._xyz);
        Assert.True(below.SceneObject.IsDestroyed);

        var lonely = _world.Tile(5, 0, 0);
        // With no tile beneath it, the tile keeps its place.
        IsometricUtility.Press(lonely, -Vector3.UnitY);
        Assert.Equal(new Vector3(5, 0, 0), lonely.coordinates!._xyz);

        var covered = _world.Tile(8, 3, 0);
        _world.Tile(8, 0, 0);
        _world.Tile(8, 6, 0);
        IsometricUtility.Press(covered, -Vector3.UnitY);
        Assert.Equal(new Vector3(8, 3, 0), covered.coordinates!._xyz);
    }

    [Fact]
    public void The_tile_of_a_part_is_found_upward_only()
    {
        var tile = _world.Tile(0, 0, 0);
        var side = tile.GetSideObject(Iso2DObject.Type.Side_Union)!;
        Assert.Same(tile, IsometricUtility.GetTopIsoTile(side.SceneObject));
        Assert.Null(IsometricUtility.GetTopIsoTile(new SceneObject("outside")));
        Assert.Null(IsometricUtility.GetTopIsoTile(_world.Bulk.SceneObject));
    }
}
