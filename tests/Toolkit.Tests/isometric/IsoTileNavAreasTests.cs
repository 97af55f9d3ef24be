/*
 * Checks that tiles painted with chosen sprite sets are marked for the navigation build, so that
 * the mesh leaves them out and paths go round them. The test fills the markups of a collider-based
 * mesh builder, lets one frame run and then queries the mesh. Afterwards it repaints a tile, fills
 * the markups again and rebuilds by hand.
 */
using System.Numerics;
using Kelvora.Engine.Navigation;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Isometric;

public class IsoTileNavAreasTests
{
    [Fact]
    public void Water_tiles_marked_not_walkable_leave_the_mesh_and_paths_go_round_them()
    {
        var world = new TileWorld();
        var grass = new TileSetSprites { Name = "grass" };
        var water = new TileSetSprites { Name = "water" };
        var painted = new TileSetSprites { Name = "painted" };
        // A 5 × 3 field with a pond across the middle column, open only at z = 2; a tile with no set beside it.
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 3; z++)
                world.Tile(x, 0, z, x == 2 && z < 2 ? water : grass);
        world.Tile(5, 0, 0);
        var areas = new Dictionary<TileSetSprites, int> { [water] = NavMeshArea.NotWalkable, [painted] = NavMeshArea.NotWalkable };
        var util = new Kelvora.Engine.Scenes.SceneObject("nav").AddComponent<NavMeshUtilForCollider>();
        util.vCentor = new Vector3(2.5f, 0, 1);
        util.vSize = new Vector3(10, 6, 6);
        // Only the water tiles at (2, 0) and (2, 1) count: nothing is painted yet, and the tile
        // without a set gets no markup.
        Assert.Equal(2, IsoTileNavAreas.FillMarkups(world.Bulk, areas, util.buildMarkups));
        world.Player.Step();

        Assert.False(NavMesh.SamplePosition(new Vector3(2, 1, 0.5f), out _, 0.1f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 1, 2), out _, 0.1f, NavMesh.AllAreas));
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(0, 1, 0), new Vector3(4, 1, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Start and goal both lie at z = 0, so a corner beyond 1.5 proves the detour through the
        // gap at z = 2.
        Assert.Contains(path.Corners, c => c.Z > 1.5f);

        // Painting changes which tiles are marked once the markups are made again.
        world.Bulk.GetTiles_At(new Vector3(2, 0, 2)).Single().tileSetSprites = painted;
        IsoTileNavAreas.FillMarkups(world.Bulk, areas, util.buildMarkups);
        util.CorruptBaseSources();
        util.ReBuildAll();
        NavMesh.CalculatePath(new Vector3(0, 1, 0), new Vector3(4, 1, 0), NavMesh.AllAreas, path);
        // With (2, 2) painted the whole middle column is closed, so the path can only end short of
        // the goal.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }
}
