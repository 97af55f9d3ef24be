using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using Tilvane.Isometric;

namespace Kelvora.Showcase.Iso;

/// <summary>
/// Authors the showcase map with the engine API: a 16 × 16 field of grass round a sand-ringed
/// lake, a low hill, a cliff along the back, three columns, flowers and pebbles, rocks and trees,
/// the camera at the map's tile angle and the key legend.
/// </summary>
public static class IsoShowcaseMap
{
    public const int Size = 16;

    /// <summary>Names of the map's fixed objects, for lookups by path.</summary>
    public const string MapName = "Iso Map", BulkName = "Tiles", CameraName = "Main Camera";

    /// <summary>The legend shown in the top left corner.</summary>
    public const string Legend =
        "Point at a tile:\n" +
        "E / left click   raise (extrude)\n" +
        "P / right click  press down a step\n" +
        "D   duplicate on top\n" +
        "X   remove\n" +
        "G S W   paint grass, sand, water";

    private enum Kind { Grass, Sand, Water }

    /// <summary>
    /// Builds the map into <paramref name="scene"/>; tiles show their tile set's base sprite until
    /// they refresh. Without <paramref name="withEditor"/> the key legend and its tile editor are left out.
    /// </summary>
    public static void Author(Scene scene, IsoShowcaseAssets assets, bool withEditor = true)
    {
        var mapObject = new SceneObject(MapName, scene);
        mapObject.AddComponent<Grid>();
        var map = mapObject.AddComponent<IsoMap>();
        var bulkObject = new SceneObject(BulkName, scene);
        bulkObject.Transform.SetParent(mapObject.Transform, false);
        bulkObject.AddComponent<GridCoordinates>();
        bulkObject.AddComponent<IsoTileBulk>();

        var facing = Rotation.Euler(map.TileAngle.X, map.TileAngle.Y, 0);
        for (int x = 0; x < Size; x++)
        {
            for (int z = 0; z < Size; z++)
            {
                var kind = KindAt(x, z);
                var set = kind switch { Kind.Sand => assets.Sand, Kind.Water => assets.Water, _ => assets.Grass };
                int height = HeightAt(x, z);
                IsoTile? top = null;
                for (int level = 0; level < height; level++)
                    top = AddTile(bulkObject, set, x, level, z, facing);
                Decorate(top!, kind, x, z, assets, facing);
            }
        }

        AddCamera(scene, map.TileAngle);
        if (withEditor) AddLegend(scene, assets);
    }

    private static Kind KindAt(int x, int z)
    {
        if (x is >= 8 and <= 12 && z is >= 7 and <= 11 && (x, z) != (10, 9)) return Kind.Water;
        if (x is >= 5 and <= 14 && z is >= 5 and <= 13) return Kind.Sand;
        return Kind.Grass;
    }

    /// <summary>Tiles in the column at (x, z): a cliff along the back, a hill on the left, three columns.</summary>
    private static int HeightAt(int x, int z)
    {
        if (x == 0 && z >= 6) return 3;
        if (x == 1 && z >= 9) return 2;
        if (x is >= 3 and <= 4 && z is >= 1 and <= 2) return 3;
        if (x is >= 2 and <= 5 && z is >= 0 and <= 3) return 2;
        if ((x, z) is (10, 9) or (14, 1)) return 3;
        if ((x, z) == (3, 12)) return 2;
        return 1;
    }

    /// <summary>A tile of <paramref name="set"/> at grid cell (x, level, z).</summary>
    public static IsoTile AddTile(SceneObject bulk, TileSetSprites set, int x, int level, int z, Quaternion facing) =>
        IsoTileBuilder.AddTile(bulk, set, new Vector3(x, level, z), facing);

    private static void Decorate(IsoTile top, Kind kind, int x, int z, IsoShowcaseAssets assets, Quaternion facing)
    {
        float roll = Hash(x, z);
        if (kind == Kind.Grass && (x, z) is (3, 1) or (2, 14) or (7, 15) or (15, 14) or (13, 2) or (4, 7))
            Attach(top, "Tree", assets.Tree, Iso2DObject.Type.Obstacle, new Vector3(0.3f, 1.2f, 0.3f), facing);
        else if (kind == Kind.Grass && (x, z) is (4, 10) or (1, 5) or (15, 6) or (12, 14))
            Attach(top, "Rock", assets.Rock, Iso2DObject.Type.Obstacle, new Vector3(0.5f, 0.4f, 0.5f), facing);
        else if (kind == Kind.Grass && roll < 0.16f)
            Attach(top, "Flowers", roll < 0.08f ? assets.FlowersRed : assets.FlowersBlue, Iso2DObject.Type.Overlay, new Vector3(0.6f, 0.05f, 0.6f), facing);
        else if (kind == Kind.Sand && roll < 0.2f)
            Attach(top, "Pebbles", assets.Pebbles, Iso2DObject.Type.Overlay, new Vector3(0.6f, 0.05f, 0.6f), facing);
    }

    private static void Attach(IsoTile tile, string name, Sprite sprite, Iso2DObject.Type type, Vector3 size, Quaternion facing) =>
        IsoTileBuilder.Attach(tile, name, sprite, type, size, facing);

    /// <summary>An orthographic main camera looking at the middle of the map along the tile angle, one texture pixel per screen pixel at 720 pixels high.</summary>
    public static Camera AddCamera(Scene scene, Vector2 tileAngle)
    {
        var cameraObject = new SceneObject(CameraName, scene) { Tag = Camera.MainCameraTag };
        var rotation = Rotation.Euler(tileAngle.X, tileAngle.Y, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var focus = new Vector3(Size / 2f - 0.5f, 1.2f, Size / 2f - 0.5f);
        cameraObject.Transform.Position = focus - forward * 60f;
        cameraObject.Transform.Rotation = rotation;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 360f / IsoArt.PixelsPerUnit;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = Color.Hex(0x1A2231);
        return camera;
    }

    private static void AddLegend(Scene scene, IsoShowcaseAssets assets)
    {
        var canvasObject = ScreenCanvas.Create("Canvas", scene, new Vector2(1280, 720));

        var panelArt = CardArt.RoundedShape("legend panel", 300, 150, new CardArt.Style(new Color(0.08f, 0.1f, 0.16f, 0.82f), new Color(0.06f, 0.08f, 0.13f, 0.82f), 12, 0, 0, 0));
        var panelSprite = Sprite.Create(panelArt, new Rect(0, 0, panelArt.Width, panelArt.Height), new Vector2(0.5f, 0.5f));
        panelSprite.Name = panelArt.Name;
        assets.Table.Add("iso/ui/legend-panel", panelSprite);
        var panel = Widget(canvasObject, "Legend", new Vector2(0, 1), new Vector2(16, -16), new Vector2(300, 150));
        panel.AddComponent<Image>().Sprite = panelSprite;
        var text = Widget(panel, "Keys", new Vector2(0, 1), new Vector2(14, -10), new Vector2(276, 110)).AddComponent<Text>();
        text.Value = Legend;
        text.FontSize = 15;
        text.Color = new Color(0.9f, 0.93f, 1f);
        var status = Widget(panel, "Status", new Vector2(0, 1), new Vector2(14, -122), new Vector2(276, 20)).AddComponent<Text>();
        status.FontSize = 14;
        status.Color = Color.Hex(0xF2C66D);

        var editor = canvasObject.AddComponent<IsoTileEditor>();
        editor.status = status;
        editor.grass = assets.Grass;
        editor.sand = assets.Sand;
        editor.water = assets.Water;
    }

    /// <summary>A UI widget anchored and pivoted at <paramref name="corner"/> of its parent.</summary>
    internal static SceneObject Widget(SceneObject parent, string name, Vector2 corner, Vector2 position, Vector2 size) =>
        RectTransform.CreateChild(name, parent, corner, corner, corner, position, size).SceneObject;

    internal static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent.Scene);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>A repeatable value in [0, 1) for a cell, so the decorations fall the same way on every start.</summary>
    private static float Hash(int x, int z)
    {
        uint h = (uint)(x * 73856093 ^ z * 19349663);
        h = (h ^ (h >> 15)) * 2246822519u;
        return ((h ^ (h >> 13)) & 0xFFFF) / 65536f;
    }
}
