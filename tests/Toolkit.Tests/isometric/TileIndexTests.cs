/*
 * Checks that the tile group's lookup by cell stays in step with the scene, and that neighbour
 * searches answered from it agree with those answered by the physics world. The first test changes
 * one column step by step and queries it after each change without running a frame, so the index
 * must be current at once. Its steps build on each other and their order matters. The second
 * compares both search routes over several stacks beside a centre tile.
 */
using System.Numerics;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Isometric;

public class TileIndexTests
{
    private readonly TileWorld _world = new();

    [Fact]
    public void Cell_and_column_lookups_follow_moves_destruction_deactivation_and_leaving_the_group()
    {
        var ground = _world.Tile(0, 0, 0);
        var middle = _world.Tile(0, 3, 0);
        var top = _world.Tile(0, 6, 0);
        var other = _world.Tile(1, 0, 0);
        Assert.Same(top, IsometricUtility.FindTop(ground));

        // Translate adds to the coordinates, so (0, 6, 0) becomes (2, 6, 0): the old cell must
        // empty and the new one fill.
        top.coordinates!.Translate(2, 0, 0);
        Assert.Same(middle, IsometricUtility.FindTop(ground));
        Assert.Empty(_world.Bulk.GetTiles_At(new Vector3(0, 6, 0)));
        Assert.Equal(new[] { top }, _world.Bulk.GetTiles_At(new Vector3(2, 6, 0)));

        middle.SceneObject.SetActive(false);
        Assert.Same(ground, IsometricUtility.FindTop(ground));
        Assert.Empty(_world.Bulk.GetTiles_At(new Vector3(0, 3, 0)));
        middle.SceneObject.SetActive(true);
        Assert.Same(middle, IsometricUtility.FindTop(ground));

        SceneObject.DestroyImmediate(middle.SceneObject);
        Assert.Same(ground, IsometricUtility.FindTop(ground));
        Assert.Empty(_world.Bulk.GetTiles_At(new Vector3(0, 3, 0)));

        other.Transform.SetParent(null);
        Assert.Empty(_world.Bulk.GetTiles_At(new Vector3(1, 0, 0)));
        other.Transform.SetParent(_world.Bulk.Transform, false);
        Assert.Equal(new[] { other }, _world.Bulk.GetTiles_At(new Vector3(1, 0, 0)));

        var copy = IsometricUtility.Duplicate(ground);
        // The sequence is compared in order, so the original has to come before its copy in the
        // shared cell.
        Assert.Equal(new[] { ground, copy }, _world.Bulk.GetTiles_At(Vector3.Zero));
    }

    [Fact]
    public void Neighbours_read_from_the_index_are_the_ones_a_box_cast_finds()
    {
        // A mask of the tiles' own layer sends the search through the physics world; -1 reads the group's index.
        const int castOnly = 1 << 0;
        var centre = _world.Tile(0, 0, 0);
        // Heights in steps of a third. The centre spans 0 to 3, so stacks at -3 and 3 just touch
        // it, -4 and 4 lie clear, and the others overlap it.
        var stacks = new[] { new[] { -4 }, new[] { -3 }, new[] { 3 }, new[] { 4 }, new[] { -2, 2 }, new[] { 0, 3 }, new[] { -3, 1, 3 } };
        for (int i = 0; i < stacks.Length; i++)
        {
            // ToList creates the tiles now and once; a lazy query would place none before the
            // searches and new ones in the clean-up loop.
            var placed = stacks[i].Select(y => _world.Tile(1, y, 0)).ToList();
            foreach (bool surface in new[] { false, true })
            {
                var byIndex = IsoTile.FindNeighbourTile(centre, Vector3.Zero, InGameDirection.RD, bSurfaceTile: surface);
                var byCast = IsoTile.FindNeighbourTile(centre, Vector3.Zero, InGameDirection.RD, bSurfaceTile: surface, iLayerMask: castOnly);
                Assert.True(ReferenceEquals(byCast, byIndex), $"stack {string.Join(",", stacks[i])} surface {surface}: cast {byCast?.coordinates?._xyz} index {byIndex?.coordinates?._xyz}");
            }
            foreach (var tile in placed) SceneObject.DestroyImmediate(tile.SceneObject);
        }
    }
}
