/*
 * Checks the conversion between positions and grid coordinates, and the components built on it.
 * Grid holds the tile size and interval, its own or inherited, and converts with them;
 * GridCoordinates keeps an object's coordinates in _xyz and moves or snaps the object through its
 * grid. Most tests get a pair of the two from OnGrid, change a position or a flag, and then read
 * the coordinates back. Coordinates are relative to the grid object, so moving the grid changes
 * world positions but not coordinates.
 */
using System.Numerics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Isometric;

public class GridTests
{
    /// <summary>
    /// The local position is set before GridCoordinates is attached, because attaching already
    /// computes _xyz; callers can read it without calling UpdateXYZ.
    /// </summary>
    private static GridCoordinates OnGrid(Vector3 localPosition, out Grid grid)
    {
        var gridObj = new SceneObject("grid");
        grid = gridObj.AddComponent<Grid>();
        var obj = new SceneObject("obj");
        obj.Transform.SetParent(gridObj.Transform, false);
        obj.Transform.LocalPosition = localPosition;
        return obj.AddComponent<GridCoordinates>();
    }

    [Fact]
    public void Rounding_goes_half_to_even_per_component()
    {
        Assert.Equal(new Vector3(0, 2, -2), Grid.RoundToIntVector(new Vector3(0.5f, 1.5f, -2.5f)));
        // Large finite values stop at the int limits, but positive infinity ends up at
        // int.MinValue. The expected values are themselves stored as floats, so int.MaxValue is
        // compared as 2147483648.
        Assert.Equal(new Vector3(int.MinValue, int.MaxValue, int.MinValue), Grid.RoundToIntVector(new Vector3(float.PositiveInfinity, 1e12f, -1e12f)));
    }

    [Fact]
    public void Default_grid_spans_three_y_coordinates_per_tile_and_is_not_exactly_thirds()
    {
        new Player(0.1f);
        var coords = OnGrid(new Vector3(2, 1, -3), out var grid);
        Assert.Equal(new Vector3(2, 3, -3), coords._xyz);
        Assert.Equal(new Vector3(2, 3, -3), grid.PositionToCoordinates(new Vector3(2, 1, -3), true));
        // 1 / 0.33333334 is 2.99999991 exactly; single-precision division rounds it to 3.
        Assert.Equal(3f, grid.PositionToCoordinates(new Vector3(2, 1, -3)).Y);
        Assert.Equal(0.33333334f, grid.GridInterval.Y);
        Assert.Equal(3, grid.CoordinatesCountInTile(Vector3.UnitY));
        Assert.Equal(1, coords.CoordinatesCountInTile(Vector3.UnitX));
        // The sign of the axis does not matter: a negative direction still gives a positive count.
        Assert.Equal(1, coords.CoordinatesCountInTile(-Vector3.UnitZ));
        // With rounding, (2.5, 3.4) first becomes (2, 3), and 3 × 0.33333334 gives y = 1. Without
        // it, 3.4 × 0.33333334 gives 1.1333334.
        Assert.Equal(new Vector3(2, 1, 0), grid.CoordinatesToPosition(new Vector3(2.5f, 3.4f, 0), true));
        Assert.Equal(new Vector3(2.5f, 1.1333334f, 0), grid.CoordinatesToPosition(new Vector3(2.5f, 3.4f, 0)));
    }

    [Fact]
    public void Non_local_grids_inherit_from_the_parent_object_before_the_map_and_the_map_grid_estimates()
    {
        new Player(0.1f);
        var mapObj = new SceneObject("map");
        var mapGrid = mapObj.AddComponent<Grid>();
        mapObj.AddComponent<IsoMap>();
        // The second argument is a ratio, not an interval: size 2 times (1, 0.5, 1) gives the
        // interval (2, 1, 2) that the loose grid inherits below.
        mapGrid.SetLocalGrid(new Vector3(2, 2, 2), new Vector3(1, 0.5f, 1));

        var parentObj = new SceneObject("parent");
        parentObj.AddComponent<Grid>().SetLocalGrid(new Vector3(4, 4, 4), new Vector3(1, 1, 1));
        var inheriting = new SceneObject("inheriting");
        inheriting.Transform.SetParent(parentObj.Transform);
        var underParent = inheriting.AddComponent<Grid>();
        underParent.bUseLocalGrid = false;
        // The map's grid would give (2, 1, 2), so 4 shows that the parent object is asked first.
        Assert.Equal(new Vector3(4, 4, 4), underParent.GridInterval);

        var loose = new SceneObject("loose").AddComponent<Grid>();
        loose.bUseLocalGrid = false;
        Assert.Same(mapGrid, loose.parentGrid);
        Assert.Equal(new Vector3(2, 1, 2), loose.GridInterval);
        Assert.True(loose.IsInheritGrid);

        mapGrid.bUseLocalGrid = false;
        // The map's own grid must not find itself as parent, or the lookup would lead back to its
        // start. With no tiles below it, its estimate is one.
        Assert.Null(mapGrid.parentGrid);
        Assert.Equal(Vector3.One, mapGrid.TileSize);
        Assert.Equal(Vector3.One, mapGrid.GridInterval);
    }

    [Fact]
    public void UpdateXYZ_reports_changes_only_and_true_without_a_grid()
    {
        new Player(0.1f);
        var coords = OnGrid(new Vector3(1, 0, 1), out _);
        // Nothing has moved since the component was attached, so there is no change to report.
        Assert.False(coords.UpdateXYZ());
        coords.Transform.LocalPosition = new Vector3(3, 0, 1);
        Assert.True(coords.UpdateXYZ());
        Assert.Equal(new Vector3(3, 0, 1), coords._xyz);

        var gridless = new SceneObject("gridless").AddComponent<GridCoordinates>();
        gridless.Transform.LocalPosition = new Vector3(5, 5, 5);
        // True does not mean that coordinates were computed here: without a grid _xyz stays zero,
        // positions pass through unrounded and the delta is zero even at (5, 5, 5).
        Assert.True(gridless.UpdateXYZ());
        Assert.Equal(Vector3.Zero, gridless._xyz);
        Assert.Equal(new Vector3(1.5f, 2, 3), gridless.PositionToCoordinates(new Vector3(1.5f, 2, 3), true));
        Assert.Equal(Vector3.Zero, gridless.GetDelta());
    }

    [Fact]
    public void Snapping_puts_an_object_onto_its_grid_point_unless_it_is_snap_free()
    {
        new Player(0.1f);
        var coords = OnGrid(new Vector3(1.2f, 0, 2), out _);
        Assert.Equal(new Vector3(0.2f, 0, 0), coords.GetDelta(), new Vector3Comparer(1e-5f));
        coords.Apply_SnapToGrid();
        Assert.Equal(new Vector3(1, 0, 2), coords.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, coords.GetDelta());

        var free = OnGrid(new Vector3(1.2f, 0, 2), out _);
        free.bSnapFree = true;
        // The flag is set after attaching, when _xyz was already rounded, so it has to be computed
        // again to hold 1.2.
        free.UpdateXYZ();
        free.Apply_SnapToGrid();
        Assert.Equal(new Vector3(1.2f, 0, 2), free.Transform.LocalPosition);
        Assert.Equal(1.2f, free._xyz.X, 5);
    }

    [Fact]
    public void Moves_are_in_whole_coordinates_relative_to_the_parent()
    {
        new Player(0.1f);
        var coords = OnGrid(Vector3.Zero, out var grid);
        grid.Transform.Position = new Vector3(10, 0, 10);
        coords.Move(new Vector3(2.5f, 3f, -1f));
        Assert.Equal(new Vector3(2, 3, -1), coords._xyz);
        // The grid stands at (10, 0, 10), and three y steps of a third make 1: (10 + 2, 0 + 1, 10
        // − 1).
        Assert.Equal(new Vector3(12, 1, 9), coords.Transform.Position);
        coords.Translate(new Vector3(0.5f, -1.5f, 1f));
        // The amount is rounded before it is added: (0.5, −1.5, 1) becomes (0, −2, 1), so y is 3 −
        // 2 = 1. Rounding the sum 1.5 instead would give 2.
        Assert.Equal(new Vector3(2, 1, 0), coords._xyz);
        coords.MoveToWorldPosition(new Vector3(14.2f, 0.1f, 11.4f));
        // The world position is first made relative to the grid, (4.2, 0.1, 1.4); y is then 0.3 of
        // a coordinate and rounds to 0.
        Assert.Equal(new Vector3(4, 0, 1), coords._xyz);
        Assert.Equal(new Vector3(14, 0, 11), coords.Transform.Position);
        Assert.Equal(new Vector3(11, 0, 11), grid.SnapedPosition(new Vector3(11.4f, 0.1f, 10.6f), bIsGlobalPosition: true));
    }

    [Fact]
    public void Coordinate_comparisons()
    {
        Assert.True(GridCoordinates.IsSameWithTolerance(Vector3.Zero, new Vector3(0.009f, 0, 0)));
        // The limit itself is excluded: 0.009 passes with the default tolerance and 0.01 does not.
        Assert.False(GridCoordinates.IsSameWithTolerance(Vector3.Zero, new Vector3(0.01f, 0, 0)));
        Assert.True(GridCoordinates.IsSameWithTolerance(Vector3.Zero, new Vector3(0.4f, 0, 0), 0.5f));

        new Player(0.1f);
        var coords = OnGrid(new Vector3(1, 0, 2), out _);
        Assert.True(coords.IsSame(new Vector3(1, 99, 2), Y: false));
        Assert.False(coords.IsSame(new Vector3(1, 99, 2)));
        // NaN equals nothing, so this holds only because a switched-off axis is not compared at
        // all.
        Assert.True(coords.IsSame(new Vector3(float.NaN), false, false, false));
    }
}
