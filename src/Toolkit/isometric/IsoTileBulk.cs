using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>A group object whose children are tiles; finds its tiles by coordinates.</summary>
/// <remarks>
/// The group keeps its child tiles in columns by their stored x and z coordinates, so the tiles at
/// a cell, a column's run and a tile's neighbours are found without looking at the other tiles.
/// Tiles keep their place up to date as their coordinates, parent and life change.
/// </remarks>
public class IsoTileBulk : Behaviour
{
    private GridCoordinates? _coordinates;
    // By Key of the column: a long compares in one step and, built this way, hashes well (a long's
    // hash is its halves xor-ed, which for x and z as they are would give x ^ z, the same for many cells).
    // A column of one tile (most of a flat map) holds the tile itself; a list is made for the second.
    private readonly Dictionary<long, object> _columns = new();

    private static long Key((int X, int Z) column) => ((long)unchecked(column.X * (int)0x9E3779B1) << 32) | (uint)column.Z;

    /// <summary>The group's own coordinates component, on the same object.</summary>
    public GridCoordinates? coordinates => _coordinates.Alive() ?? (_coordinates = GetComponent<GridCoordinates>());

    /// <summary>Every tile on an active object below the group.</summary>
    public IsoTile[] GetAllTiles() => GetComponentsInChildren<IsoTile>();

    /// <summary>The column key of coordinates: x and z rounded half to even.</summary>
    internal static (int X, int Z) ColumnOf(Vector3 coordinates) => (MathUtil.RoundToInt(coordinates.X), MathUtil.RoundToInt(coordinates.Z));

    internal void AddToColumn(IsoTile tile, (int X, int Z) column)
    {
        long key = Key(column);
        if (!_columns.TryGetValue(key, out var entry)) _columns[key] = tile;
        else if (entry is List<IsoTile> tiles) tiles.Add(tile);
        else _columns[key] = new List<IsoTile>(2) { (IsoTile)entry, tile };
    }

    internal void RemoveFromColumn(IsoTile tile, (int X, int Z) column)
    {
        long key = Key(column);
        if (!_columns.TryGetValue(key, out var entry)) return;
        if (entry is List<IsoTile> tiles)
        {
            tiles.Remove(tile);
            if (tiles.Count == 0) _columns.Remove(key);
        }
        else if (ReferenceEquals(entry, tile)) _columns.Remove(key);
    }

    /// <summary>The tiles of the group standing in the column of <paramref name="coordinates"/>, as stored (members and stale entries alike); empty when none.</summary>
    internal Column ColumnAt(Vector3 coordinates) =>
        new(_columns.TryGetValue(Key(ColumnOf(coordinates)), out var entry) ? entry : null);

    /// <summary>The tiles of one column as the group stores them: none, one tile, or a list.</summary>
    internal readonly struct Column
    {
        private readonly object? _entry;

        public Column(object? entry) => _entry = entry;

        public int Count => _entry switch
        {
            null => 0,
            List<IsoTile> tiles => tiles.Count,
            _ => 1,
        };

        public IsoTile this[int index] => _entry is List<IsoTile> tiles ? tiles[index]
            : index == 0 && _entry is IsoTile tile ? tile : throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>A tile that counts as in the group now: not destroyed, on an active object, child of this group, with coordinates.</summary>
    internal bool IsMember(IsoTile tile) =>
        !tile.IsDestroyed && ReferenceEquals(tile.Bulk, this) && tile.coordinates != null
        // An enabled tile is on an object active in the hierarchy; only the others need the walk up to the root.
        && (tile.IsActiveAndEnabled || tile.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// The tiles of the group on active objects in the cell at <paramref name="atCoordinates"/>:
    /// those whose stored coordinates lie within <see cref="Grid.fGridTolerance"/> of it, in creation
    /// order. Empty when the group has no coordinates of its own.
    /// </summary>
    public List<IsoTile> GetTiles_At(Vector3 atCoordinates)
    {
        var result = new List<IsoTile>();
        if (coordinates == null) return result;
        var column = ColumnAt(atCoordinates);
        for (int i = 0; i < column.Count; i++)
            if (column[i] is var tile && IsMember(tile) && GridCoordinates.IsSameWithTolerance(tile.coordinates!._xyz, atCoordinates)) result.Add(tile);
        if (result.Count > 1) result.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return result;
    }

    /// <summary>
    /// The tiles in the next cells along <paramref name="_direction"/>: one cell, or the cells one
    /// tile spans with <paramref name="bApplyRefTileSize"/> (none when that span rounds to 0); or,
    /// with <paramref name="bContinuously"/>, the unbroken run of tiles along the direction.
    /// </summary>
    public List<IsoTile> GetTiles_At(Vector3 startingCoordinates, Vector3 _direction, bool bContinuously, bool bApplyRefTileSize)
    {
        if (bContinuously) return GetTiles_At_Continuously(startingCoordinates, _direction, bApplyRefTileSize);
        var result = new List<IsoTile>();
        if (coordinates is not { } coords) return result;
        int n = bApplyRefTileSize ? coords.CoordinatesCountInTile(_direction) : 1;
        var current = startingCoordinates;
        for (int i = 0; i < n; i++)
        {
            current += _direction;
            foreach (var tile in GetTiles_At(current))
                if (!result.Contains(tile)) result.Add(tile);
        }
        return result;
    }

    private List<IsoTile> GetTiles_At_Continuously(Vector3 startingCoordinates, Vector3 _direction, bool bApplyRefTileSize)
    {
        var result = new List<IsoTile>();
        int k = bApplyRefTileSize && coordinates is { } coords ? coords.CoordinatesCountInTile(_direction) : 1;
        var dir = _direction.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(_direction);
        var line = new List<(IsoTile Tile, Vector3 At, float Distance)>();
        // Straight up or down the run stays in one column; other directions look at every tile.
        bool vertical = dir.X == 0f && dir.Z == 0f;
        IEnumerable<IsoTile> tiles = vertical ? ColumnMembers(startingCoordinates).OrderBy(t => t.InstanceId) : GetAllTiles();
        foreach (var tile in tiles)
        {
            if (tile.coordinates is not { } c) continue;
            var offset = c._xyz - startingCoordinates;
            float along = Vector3.Dot(offset, dir);
            if (along <= 0f) continue;
            if ((offset - along * dir).Length() >= 0.01f) continue;
            line.Add((tile, c._xyz, offset.Length()));
        }
        var last = startingCoordinates;
        foreach (var (tile, at, _) in line.OrderBy(e => e.Distance))
        {
            result.Add(tile);
            if (Vector3.Distance(at, last) > k) break;
            last = at;
        }
        return result;
    }

    private List<IsoTile> ColumnMembers(Vector3 coordinates)
    {
        var column = ColumnAt(coordinates);
        var members = new List<IsoTile>(column.Count);
        for (int i = 0; i < column.Count; i++)
            if (IsMember(column[i])) members.Add(column[i]);
        return members;
    }
}
