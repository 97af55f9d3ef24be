using Kelvora.Engine.Navigation;

namespace Tilvane.Isometric;

/// <summary>
/// Navigation areas for tiles by their tile set: markups for source collection that give every
/// tile of a chosen set (water, lava) its own area, so its top is left out of the walkable mesh
/// (<see cref="NavMeshArea.NotWalkable"/>) or kept as an area agents may leave out of their mask.
/// </summary>
/// <remarks>
/// A markup covers the tile's whole subtree, what stands on it included. Tiles change tile set
/// when painted, so make the markups again before each collection that follows an edit.
/// </remarks>
public static class IsoTileNavAreas
{
    /// <summary>
    /// Replaces <paramref name="markups"/>' contents with one area markup for each tile of
    /// <paramref name="bulk"/> whose tile set has an area in <paramref name="areaBySet"/>; tiles of
    /// other sets and tiles without a set get none, so they keep the collection's default area.
    /// </summary>
    /// <returns>The number of markups made.</returns>
    public static int FillMarkups(IsoTileBulk bulk, IReadOnlyDictionary<TileSetSprites, int> areaBySet, List<NavMeshBuildMarkup> markups)
    {
        ArgumentNullException.ThrowIfNull(bulk);
        ArgumentNullException.ThrowIfNull(areaBySet);
        ArgumentNullException.ThrowIfNull(markups);
        markups.Clear();
        foreach (var tile in bulk.GetAllTiles())
            if (tile.tileSetSprites is { } set && areaBySet.TryGetValue(set, out int area))
                markups.Add(new NavMeshBuildMarkup { Root = tile.Transform, OverrideArea = true, Area = area });
        return markups.Count;
    }
}
