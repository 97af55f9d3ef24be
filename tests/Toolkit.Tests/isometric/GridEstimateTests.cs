/*
 * Checks where tile size and grid interval come from when no explicit grid values exist. A Grid
 * with neither local values nor a parent derives them from the tiles below it and holds the result
 * until it is reset, while GridCoordinates without a Grid use the box of their tile's side.
 */
using System.Numerics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Isometric;

public class GridEstimateTests
{
    [Fact]
    public void A_grid_without_own_values_or_parent_estimates_from_its_tiles_until_reset()
    {
        new Player(0.1f);
        var gridObj = new SceneObject("grid");
        var grid = gridObj.AddComponent<Grid>();
        grid.bUseLocalGrid = false;
        Assert.Equal(Vector3.One, grid.TileSize);
        Assert.Equal(Vector3.One, grid.GridInterval);

        // Tiles on their own default grids, so their coordinates do not depend on the estimate.
        var tiles = new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 0.6666667f, 0), new Vector3(2, 0, 0) }
            .Select(p => TileWorld.TileUnder(gridObj, p)).ToArray();
        // The tiles were put into an array first, since a lazy query would create new ones in each
        // loop. GridReset comes after the grids are attached so that the coordinates pick them up.
        foreach (var tile in tiles) tile.SceneObject.AddComponent<Grid>();
        foreach (var tile in tiles) tile.coordinates!.GridReset();
        var small = tiles[3].SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Kelvora.Engine.Physics.BoxCollider>()!;
        small.Size = new Vector3(0.5f, 1, 0.5f);

        Assert.Equal(Vector3.One, grid.GridInterval);
        grid.ResetEstimatedValue();
        Assert.Equal(new Vector3(0.5f, 1, 0.5f), grid.TileSize);
        // X and Y take the gap between distinct positions, 2 and 0.6666667; the duplicate at x = 2
        // adds no zero gap. Every tile has z = 0, so Z falls back to the tile size, 0.5.
        Assert.Equal(new Vector3(2, 0.6666667f, 0.5f), grid.GridInterval, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void Coordinates_without_a_grid_fall_back_to_the_tile_side_box()
    {
        new Player(0.1f);
        var tile = TileWorld.TileUnder(new SceneObject("loose"), Vector3.Zero);
        Assert.Null(tile.coordinates!.grid);
        Assert.Equal(Vector3.One, tile.coordinates.TileSize);
        Assert.Equal(Vector3.One, tile.coordinates.GridInterval);
        Assert.False(tile.coordinates.IsInheritGrid);
        // With neither a grid nor a tile there is no box to read, and the interval is zero.
        Assert.Equal(Vector3.Zero, new SceneObject("bare").AddComponent<GridCoordinates>().GridInterval);
    }
}
