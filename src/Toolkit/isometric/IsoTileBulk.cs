using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>A group object whose children are tiles; finds its tiles by coordinates.</summary>
public class IsoTileBulk : Behaviour
{
    private GridCoordinates? _coordinates;

    /// <summary>The group's own coordinates component, on the same object.</summary>
    public GridCoordinates? coordinates => _coordinates.Alive() ?? (_coordinates = GetComponent<GridCoordinates>());

    /// <summary>Every tile on an active object below the group.</summary>
    public IsoTile[] GetAllTiles() => GetComponentsInChildren<IsoTile>();

    /// <summary>
    /// The tiles in the cell at <paramref name="atCoordinates"/>: those overlapping a box of an
    /// eighth of the tile size there whose stored coordinates lie within <see cref="Grid.fGridTolerance"/>.
    /// </summary>
    public List<IsoTile> GetTiles_At(Vector3 atCoordinates)
    {
        if (coordinates is not { } coords) return new List<IsoTile>();
        var origin = coords.grid?.Transform.Position ?? Transform.Position;
        var centre = origin + coords.CoordinatesToPosition(atCoordinates, false);
        return IsoTile.GetTile_At_OverlapBox(centre, coords.TileSize / 8f)
            .Where(t => t.coordinates is { } c && GridCoordinates.IsSameWithTolerance(c._xyz, atCoordinates))
            .ToList();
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
        foreach (var tile in GetAllTiles())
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
}
