using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// Pointer-sized edits of a map, each on the top of the column a picked tile belongs to, built on
/// the extrude, press and duplicate operations of <see cref="IsometricUtility"/>. Each returns a
/// line that says what it did, for a status text. The toolkit refreshes neighbours and sorting orders.
/// </summary>
public static class IsoTileEdits
{
    /// <summary>Lifts the column's top a whole tile and fills the gap with a bare copy of it; the lifted tile keeps what stands on it.</summary>
    public static string Raise(IsoTile tile)
    {
        var top = IsometricUtility.FindTop(tile);
        var copy = IsometricUtility.Extrude_Separately(top, Vector3.UnitY, false);
        if (copy == null) return $"{Where(top)}: nothing to raise into";
        copy.Clear_Attachment(false);
        return $"Raised {Where(top)}";
    }

    /// <summary>Sinks the column's top one step (a third of a tile) into the tile below; nothing when the column has no tile below its top.</summary>
    public static string Press(IsoTile tile)
    {
        var top = IsometricUtility.FindTop(tile);
        var before = top.coordinates?._xyz;
        IsometricUtility.Press(top, -Vector3.UnitY);
        return top.coordinates?._xyz == before ? $"{Where(top)}: nothing below to press into" : $"Pressed {Where(top)}";
    }

    /// <summary>Puts a bare copy of the column's top on top of it and returns the line; the copy is the new top.</summary>
    public static string DuplicateOnTop(IsoTile tile)
    {
        var top = IsometricUtility.FindTop(tile);
        var copy = IsometricUtility.Duplicate(top);
        copy.Clear_Attachment(false);
        copy.coordinates?.Translate(0, copy.coordinates.CoordinatesCountInTile(Vector3.UnitY), 0);
        return $"Duplicated {Where(top)} on top";
    }

    /// <summary>
    /// Moves the top of <paramref name="from"/>'s column onto the top of <paramref name="onto"/>'s
    /// column, with what stands on it. Nothing when both are the same column, or when the moved
    /// tile is the only tile of its column (a hole would be left with nothing to stand on).
    /// </summary>
    public static string MoveOnto(IsoTile from, IsoTile onto)
    {
        var top = IsometricUtility.FindTop(from);
        var target = IsometricUtility.FindTop(onto);
        if (top == target || top.coordinates is not { } moving || target.coordinates is not { } under)
            return $"{Where(top)}: pick another column to move onto";
        if (IsometricUtility.IsLastTile(top, -Vector3.UnitY)) return $"{Where(top)}: the column's last tile stays";
        string was = Where(top);
        var step = under._xyz + new Vector3(0, under.CoordinatesCountInTile(Vector3.UnitY), 0) - moving._xyz;
        moving.Translate(step);
        return $"Moved {was} onto {Where(target)}";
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

    /// <summary>The tile whose collider the ray through <paramref name="screenPoint"/> (pixels, origin bottom left) hits first within the camera's far plane, or null.</summary>
    public static IsoTile? TileAt(Camera camera, Vector2 screenPoint)
    {
        var ray = camera.ScreenPointToRay(screenPoint);
        return PhysicsWorld.Raycast(ray, out var hit, camera.FarClipPlane) ? IsoTile.Find(hit.Collider.SceneObject) : null;
    }

    private static string Where(IsoTile tile) =>
        tile.coordinates is { } c ? $"tile ({c._xyz.X:0}, {c._xyz.Y:0}, {c._xyz.Z:0})" : tile.SceneObject.Name;
}
