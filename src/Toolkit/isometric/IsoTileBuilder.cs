using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// Builds map objects the way the toolkit expects to find them: a tile root (tile, coordinates,
/// sorting) with a one-unit body collider and one sprite part showing its sides and top, and
/// attachments standing on a tile's top.
/// </summary>
/// <remarks>
/// Parts are complete before they join their parent, so the parent's part lists see them. Sprite
/// parts take <c>facing</c>, the rotation that turns them toward the map's camera (the tile angle).
/// </remarks>
public static class IsoTileBuilder
{
    /// <summary>A tile of <paramref name="set"/> under <paramref name="bulk"/> at local position <paramref name="position"/> (world units, the bottom middle of the cube), showing the set's base sprite until it refreshes.</summary>
    public static IsoTile AddTile(SceneObject bulk, TileSetSprites set, Vector3 position, Quaternion facing)
    {
        var root = Child(bulk, $"Tile {position.X:0.##},{position.Y:0.##},{position.Z:0.##}");
        root.Transform.LocalPosition = position;
        var tile = root.AddComponent<IsoTile>();
        tile.tileSetSprites = set;
        root.AddComponent<GridCoordinates>();
        root.AddComponent<IsometricSortingOrder>();
        var body = Child(root, "Body");
        var box = body.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        body.AddComponent<RegularCollider>();
        AddPart(body, "Sides", Iso2DObject.Type.Side_Union, set.baseSprite, facing);
        return tile;
    }

    /// <summary>An attachment named <paramref name="name"/> on the top of <paramref name="tile"/>: its own collider of <paramref name="size"/> (world units) standing on the top, with one sprite part of <paramref name="type"/>.</summary>
    public static SceneObject Attach(IsoTile tile, string name, Sprite sprite, Iso2DObject.Type type, Vector3 size, Quaternion facing)
    {
        var holder = Child(tile.SceneObject, name);
        holder.Transform.LocalPosition = new Vector3(0, 1, 0);
        var box = holder.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
        holder.AddComponent<RegularCollider>();
        AddPart(holder, name + " Sprite", type, sprite, facing);
        return holder;
    }

    /// <summary>A sprite part of <paramref name="type"/> under <paramref name="parent"/>, turned by <paramref name="facing"/> in world space.</summary>
    public static Iso2DObject AddPart(SceneObject parent, string name, Iso2DObject.Type type, Sprite? sprite, Quaternion facing)
    {
        var obj = new SceneObject(name, parent.Scene);
        obj.AddComponent<SpriteRenderer>().Sprite = sprite;
        var part = obj.AddComponent<Iso2DObject>();
        part._Type = type;
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.Rotation = facing;
        return part;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent.Scene);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }
}
