using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Isometric;

/// <summary>
/// A small isometric scene: a map with the default grid and one group of tiles. Each tile is a
/// root (tile, coordinates, sorting) with a body collider of one unit standing on the root's
/// position and a union side sprite below it.
/// </summary>
public sealed class TileWorld
{
    public readonly Player Player = new(0.1f);
    public readonly IsoMap Map;
    public readonly IsoTileBulk Bulk;

    public TileWorld()
    {
        var mapObj = new SceneObject("Map");
        mapObj.AddComponent<Grid>();
        Map = mapObj.AddComponent<IsoMap>();
        var bulkObj = new SceneObject("Bulk");
        bulkObj.Transform.SetParent(mapObj.Transform, false);
        bulkObj.AddComponent<GridCoordinates>();
        Bulk = bulkObj.AddComponent<IsoTileBulk>();
    }

    public static Sprite NewSprite(string name)
    {
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        sprite.Name = name;
        return sprite;
    }

    /// <summary>A tile at coordinates (x, y, z); y counts thirds of a tile height.</summary>
    public IsoTile Tile(int x, int y, int z, TileSetSprites? set = null, string name = "Tile")
    {
        var tile = TileUnder(Bulk.SceneObject, new Vector3(x, y * 0.33333334f, z), name);
        tile.tileSetSprites = set;
        return tile;
    }

    /// <summary>A tile of the same anatomy at a local position under any parent.</summary>
    public static IsoTile TileUnder(SceneObject parent, Vector3 localPosition, string name = "Tile")
    {
        var root = new SceneObject(name);
        root.Transform.SetParent(parent.Transform, false);
        root.Transform.LocalPosition = localPosition;
        var tile = root.AddComponent<IsoTile>();
        root.AddComponent<GridCoordinates>();
        root.AddComponent<IsometricSortingOrder>();
        var body = Child(root, "Body");
        var box = body.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        body.AddComponent<RegularCollider>();
        Part(body, "Side", Iso2DObject.Type.Side_Union);
        return tile;
    }

    /// <summary>An attachment on a tile: its own collider object with one overlay part.</summary>
    public static Iso2DObject Attachment(IsoTile tile, string name = "Flower")
    {
        var holder = Child(tile.SceneObject, name);
        holder.Transform.LocalPosition = new Vector3(0, 1, 0);
        holder.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        holder.AddComponent<RegularCollider>();
        return Part(holder, name + "Sprite", Iso2DObject.Type.Overlay);
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>A sprite part, complete before it joins its parent (so the parent's caches see it).</summary>
    public static Iso2DObject Part(SceneObject parent, string name, Iso2DObject.Type type)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<SpriteRenderer>();
        var part = obj.AddComponent<Iso2DObject>();
        part._Type = type;
        obj.Transform.SetParent(parent.Transform, false);
        return part;
    }

    public static Sprite? SideSprite(IsoTile tile) => tile.GetSideObject(Iso2DObject.Type.Side_Union)?.sprr?.Sprite;
}
