using System.Numerics;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Showcase.Iso;

/// <summary>
/// The showcase's tile edits, each on the top of the column a picked tile belongs to; each
/// returns a line for the status text. The toolkit refreshes neighbours and sorting orders.
/// </summary>
public static class IsoTileEdits
{
    /// <summary>Lifts the column's top a whole tile and fills the gap with a bare copy of it.</summary>
    public static string Raise(IsoTile tile)
    {
        var top = IsometricUtility.FindTop(tile);
        var copy = IsometricUtility.Extrude_Separately(top, Vector3.UnitY, false);
        if (copy == null) return $"{Where(top)}: nothing to raise into";
        // The lifted tile keeps what stands on it; the filler below shows bare sides only.
        copy.Clear_Attachment(false);
        return $"Raised {Where(top)}";
    }

    /// <summary>Sinks the column's top one step (a third of a tile) into the tile below.</summary>
    public static string Press(IsoTile tile)
    {
        var top = IsometricUtility.FindTop(tile);
        var before = top.coordinates?._xyz;
        IsometricUtility.Press(top, -Vector3.UnitY);
        return top.coordinates?._xyz == before ? $"{Where(top)}: nothing below to press into" : $"Pressed {Where(top)}";
    }

    /// <summary>Puts a bare copy of the column's top on top of it.</summary>
    public static string DuplicateOnTop(IsoTile tile)
    {
        var top = IsometricUtility.FindTop(tile);
        var copy = IsometricUtility.Duplicate(top);
        copy.Clear_Attachment(false);
        copy.coordinates?.Translate(0, copy.coordinates.CoordinatesCountInTile(Vector3.UnitY), 0);
        return $"Duplicated {Where(top)} on top";
    }

    /// <summary>Removes the column's top.</summary>
    public static string Remove(IsoTile tile)
    {
        var top = IsometricUtility.FindTop(tile);
        string where = Where(top);
        SceneObject.DestroyImmediate(top.SceneObject);
        return $"Removed {where}";
    }

    /// <summary>Gives the column's top another tile set; it and its neighbours refresh at once.</summary>
    public static string Paint(IsoTile tile, TileSetSprites set)
    {
        var top = IsometricUtility.FindTop(tile);
        top.ChangeTileSet(set);
        return $"Painted {Where(top)} {set.Name}";
    }

    /// <summary>The top tile of the column standing at grid cell (x, z), or null for an empty cell.</summary>
    public static IsoTile? ColumnAt(IsoTileBulk bulk, int x, int z)
    {
        var ground = bulk.GetTiles_At(new Vector3(x, 0, z)).FirstOrDefault();
        return ground == null ? null : IsometricUtility.FindTop(ground);
    }

    private static string Where(IsoTile tile) =>
        tile.coordinates is { } c ? $"tile ({c._xyz.X:0}, {c._xyz.Y:0}, {c._xyz.Z:0})" : tile.SceneObject.Name;
}
