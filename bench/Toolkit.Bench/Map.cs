/*
 * Builds the tile map that the character and light benchmarks run on. Build makes the grass and
 * water sprite sets, then one object tree per cell under a shared parent, and finally steps the
 * player so that the queued refreshes are done before anyone measures. A current player must
 * therefore exist before the call. The layout depends on the side alone, so maps of equal side
 * have the same ponds.
 */
using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

/// <summary>A flat map of grass tiles with ponds of water, in the toolkit's tile anatomy, one tile per cell.</summary>
internal sealed class Map
{
    /// <summary>
    /// Stored column by column, with cell (x, z) at x * Side + z: (2, 3) on a side of 64 is index
    /// 131. Build fills the array by the same formula that At reads, so the two must change
    /// together.
    /// </summary>
    public required IsoTile[] Tiles { get; init; }
    public required TileSetSprites Grass { get; init; }
    public required TileSetSprites Water { get; init; }
    public required int Side { get; init; }

    /// <summary>The ground tile at cell (x, z).</summary>
    public IsoTile At(int x, int z) => Tiles[x * Side + z];

    /// <summary>Builds the map in the running player's scene and runs the frames its first refreshes wait for.</summary>
    public static Map Build(int side)
    {
        var grass = new TileSetSprites { Name = "grass", baseSprite = NewSprite("grass") };
        var water = new TileSetSprites { Name = "water", baseSprite = NewSprite("water") };
        var shore = grass.Add(water, bAllowNullOutField: false);
        // Every transition field from 1 up gets a sprite of its own; index 0 is not set here.
        for (int i = 1; i < SubTileSet.iFieldCount; i++) shore.DirectionalSprites[i] = NewSprite($"grass-water-{i}");

        var mapObject = new SceneObject("Map");
        mapObject.AddComponent<Grid>();
        mapObject.AddComponent<IsoMap>();
        var bulk = new SceneObject("Tiles");
        bulk.Transform.SetParent(mapObject.Transform, false);
        bulk.AddComponent<GridCoordinates>();
        bulk.AddComponent<IsoTileBulk>();
        var tiles = new IsoTile[side * side];
        for (int x = 0; x < side; x++)
        {
            for (int z = 0; z < side; z++)
            {
                // Ponds are 3 cells wide in x and 5 long in z, repeating every 9 and 11 cells.
                // Cell (12, 13) is water, as 12 % 9 is 3 and 13 % 11 is 2. A side of 3 or less has
                // no pond.
                bool pond = (x % 9) is >= 3 and <= 5 && (z % 11) is >= 2 and <= 6;
                var root = new SceneObject($"Tile {x},{z}");
                root.Transform.SetParent(bulk.Transform, false);
                root.Transform.LocalPosition = new Vector3(x, 0, z);
                var tile = root.AddComponent<IsoTile>();
                tile.tileSetSprites = pond ? water : grass;
                root.AddComponent<GridCoordinates>();
                root.AddComponent<IsometricSortingOrder>();
                var body = new SceneObject("Body");
                body.Transform.SetParent(root.Transform, false);
                body.AddComponent<BoxCollider>().Center = new Vector3(0, 0.5f, 0);
                body.AddComponent<RegularCollider>();
                var part = new SceneObject("Sides");
                part.AddComponent<SpriteRenderer>().Sprite = tile.tileSetSprites.baseSprite;
                part.AddComponent<Iso2DObject>()._Type = Iso2DObject.Type.Side_Union;
                part.Transform.SetParent(body.Transform, false);
                tiles[x * side + z] = tile;
            }
        }
        // Enabling the tiles queues their first refreshes; they run in the next frames.
        for (int i = 0; i < 3; i++) Player.Current!.Step();
        return new Map { Tiles = tiles, Grass = grass, Water = water, Side = side };
    }

    /// <summary>
    /// Makes a new small texture on each call, so no two sprites share one. CharacterBench uses it
    /// for its walkers too.
    /// </summary>
    internal static Sprite NewSprite(string name)
    {
        var sprite = Sprite.Create(new Texture2D(4, 4), new Kelvora.Engine.Mathematics.Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        sprite.Name = name;
        return sprite;
    }
}
