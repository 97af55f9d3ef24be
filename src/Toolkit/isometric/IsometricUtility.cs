using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// Growing and shrinking columns of tiles: extrude (move a tile outward and leave a copy behind),
/// press (move a tile into the next cell, removing what was there), find a column's ends and
/// duplicate a tile. Directions are in coordinate units and are rounded to whole coordinates.
/// </summary>
public static class IsometricUtility
{
    /// <summary>
    /// Moves the tile by <paramref name="_direction"/> when nothing lies behind it and a tile lies
    /// ahead, and destroys the tile in the very next cell; otherwise nothing. Always true.
    /// </summary>
    public static bool Press(IsoTile tile, Vector3 _direction)
    {
        if (!IsLastTile(tile, -_direction) || IsLastTile(tile, _direction)) return true;
        var next = NextTile(tile, _direction);
        tile.coordinates?.Translate(_direction, "Coordinates:Move");
        if (next != null) SceneObject.DestroyImmediate(next.SceneObject);
        return true;
    }

    /// <summary>
    /// Moves the tile outward by <paramref name="_direction"/> and fills the cell it left with a
    /// copy, which is returned. Null when another tile lies in that direction (nothing changes),
    /// or when after the move another tile's collider overlaps the side the tile came from (the tile stays moved).
    /// </summary>
    public static IsoTile? Extrude(IsoTile tile, Vector3 _direction, bool _bWithAttachment)
    {
        if (!IsLastTile(tile, _direction) || tile.coordinates is not { } coords) return null;
        coords.Translate(_direction, "Coordinates:Move");
        if (tile.IsAccumulatedTile_Collider(-_direction)) return null;
        return extrude(tile, -_direction, false, _bWithAttachment);
    }

    /// <summary>
    /// <see cref="Extrude"/> with attachments kept; when a copy was made, the tile moves on along y
    /// by one tile span minus one coordinate, so that it ends a whole tile span from its old cell.
    /// </summary>
    public static IsoTile? Extrude_Separately(IsoTile tile, Vector3 _direction, bool _bWithAttachment)
    {
        var copy = Extrude(tile, _direction, true);
        if (copy != null && tile.coordinates is { } coords)
            coords.Translate(0, coords.CoordinatesCountInTile(_direction) - 1, 0, "Coordinates:Move");
        return copy;
    }

    private static IsoTile extrude(IsoTile tile, Vector3 _direction, bool _bContinuously, bool _withAttachment)
    {
        var copy = Duplicate(tile);
        if (!_withAttachment) copy.Clear_Attachment(false, false);
        copy.coordinates?.Translate(_direction, "IsoTile: Extrude");
        IsoTile.UpdateTileSet(copy, false, true, "IsoTile: Extrude", null, null, -1);
        return copy;
    }

    /// <summary>The last tile of the unbroken run above the tile, or the tile itself.</summary>
    public static IsoTile FindTop(IsoTile tile) => ColumnEnd(tile, Vector3.UnitY);

    /// <summary>The last tile of the unbroken run below the tile, or the tile itself.</summary>
    public static IsoTile FindBottom(IsoTile tile) => ColumnEnd(tile, -Vector3.UnitY);

    private static IsoTile ColumnEnd(IsoTile tile, Vector3 direction)
    {
        if (tile.Bulk is not { } bulk || tile.coordinates is not { } coords) return tile;
        return bulk.GetTiles_At(coords._xyz, direction, true, true).LastOrDefault() ?? tile;
    }

    /// <summary>A clone of the tile under the same parent, in the same place.</summary>
    public static IsoTile Duplicate(IsoTile tile) => SceneObject.Instantiate(tile, tile.Transform.Parent);

    /// <summary>
    /// Whether no tile lies in the cells one tile span along <paramref name="_direction"/> (for a
    /// tile in a group); for a tile without a group, whether no tile overlaps its side box.
    /// </summary>
    public static bool IsLastTile(IsoTile tile, Vector3 _direction)
    {
        if (tile.Bulk is { } bulk && tile.coordinates is { } coords) return bulk.GetTiles_At(coords._xyz, _direction, false, true).Count == 0;
        return IsoTile.GetTile_At_OverlapBox(tile.GetBounds_SideOnly()).Count == 0;
    }

    /// <summary>The tile in the very next cell along <paramref name="_direction"/>; null without one or without a group.</summary>
    public static IsoTile? NextTile(IsoTile tile, Vector3 _direction)
    {
        if (tile.Bulk is not { } bulk || tile.coordinates is not { } coords) return null;
        return bulk.GetTiles_At(coords._xyz, _direction, false, false).FirstOrDefault();
    }

    /// <summary>The nearest active <typeparamref name="T"/> on <paramref name="start"/> or its ancestors, or null.</summary>
    public static T? FindComponentInParent<T>(SceneObject? start) where T : class => start?.GetComponentInParent<T>();

    /// <summary>The nearest active tile on <paramref name="start"/> or its ancestors, or null.</summary>
    public static IsoTile? GetTopIsoTile(SceneObject? start) => FindComponentInParent<IsoTile>(start);
}
