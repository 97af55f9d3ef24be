using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;
using Tilvane.Isometric;
using Tilvane.Util;
using static Tilvane.Isometric.IsoArt;

namespace Kelvora.Showcase.Iso;

/// <summary>
/// The showcase's drawn sprites and its three tile sets (grass, sand, water) with the rules that
/// draw shores and grass borders, all listed in <see cref="Table"/> under fixed addresses so
/// scene and asset files can name them.
/// </summary>
public sealed class IsoShowcaseAssets
{
    private static readonly TileLook GrassLook = new(Surface.Grass, Color.Hex(0x6DB54A), Color.Hex(0x8A6441), Color.Hex(0x5E9E3F), 0.16f);
    private static readonly TileLook SandLook = new(Surface.Sand, Color.Hex(0xE8D29A), Color.Hex(0xC9A66B), Color.Hex(0xD8BE85), 0.1f);
    private static readonly TileLook WaterLook = new(Surface.Water, Color.Hex(0x3D8FD1), Color.Hex(0x2B6AA6), Color.Hex(0x3D8FD1), 0f);

    /// <summary>Sand toward water: lapping water, a foam line, then wet sand.</summary>
    private static readonly Fringe SandShore = new([0.1f, 0.17f, 0.36f], [Color.Hex(0x58B4E0), Color.Hex(0xF4FBFF), Color.Hex(0xC4A56B)], 0.04f);

    /// <summary>Grass toward water: water, foam, then a muddy bank.</summary>
    private static readonly Fringe GrassShore = new([0.1f, 0.16f, 0.3f], [Color.Hex(0x58B4E0), Color.Hex(0xE9F6FF), Color.Hex(0x76753C)], 0.04f);

    /// <summary>Grass toward sand: a sandy margin with a ragged grass line.</summary>
    private static readonly Fringe GrassToSand = new([0.24f, 0.3f], [Color.Hex(0xE0C88E), Color.Hex(0x4C8E36)], 0.06f);

    public readonly TileSetSprites Grass, Sand, Water;
    public readonly Sprite FlowersRed, FlowersBlue, Pebbles, Rock, Tree;

    /// <summary>Every sprite, tile set and rule by address.</summary>
    public readonly AssetTable Table = new();

    /// <summary>The tile sets and their rules with their addresses: the assets saved as files.</summary>
    public readonly List<(string Address, DataAsset Asset)> DataAssets = new();

    public IsoShowcaseAssets()
    {
        Grass = TileSet("grass", GrassLook, 11);
        Sand = TileSet("sand", SandLook, 23);
        Water = TileSet("water", WaterLook, 37);
        AddEdgeRules(Sand, Water, SandLook, SandShore, 23);
        AddEdgeRules(Grass, Sand, GrassLook, GrassToSand, 11);
        AddEdgeRules(Grass, Water, GrassLook, GrassShore, 11);

        FlowersRed = Picture(IsoArt.Flowers("flowers-red", 5, Color.Hex(0xE8505B)), new(0.5f, 0.5f));
        FlowersBlue = Picture(IsoArt.Flowers("flowers-blue", 9, Color.Hex(0x8FA8FF)), new(0.5f, 0.5f));
        Pebbles = Picture(IsoArt.Pebbles("pebbles", 3), new(0.5f, 0.5f));
        Rock = Picture(IsoArt.Rock("rock", 4), new(0.5f, 8f / 32f));
        Tree = Picture(IsoArt.Tree("tree", 2), new(0.5f, 8f / 80f));
    }

    private TileSetSprites TileSet(string name, TileLook look, int seed)
    {
        var set = new TileSetSprites { Name = name, baseSprite = Picture(Tile(name, look, null, FringeShape.None, seed), TilePivot) };
        AddDataAsset($"iso/tilesets/{name}", set);
        return set;
    }

    /// <summary>
    /// Gives <paramref name="set"/> the rules that draw <paramref name="fringe"/> toward
    /// <paramref name="outField"/>: one for straight edges and outer corners, one for the inner
    /// corners where only a corner neighbour differs.
    /// </summary>
    private void AddEdgeRules(TileSetSprites set, TileSetSprites outField, TileLook look, Fringe fringe, int seed)
    {
        foreach (var rule in IsoArt.EdgeRules(set.Name, outField.Name, look, fringe, seed))
        {
            // The map's border and holes are not the out field: no shore toward nothing.
            var sub = set.Add(outField, bAllowNullOutField: false);
            sub.tileSetType = rule.Type;
            foreach (var (direction, texture) in rule.Pictures)
                sub.DirectionalSprites[(int)direction] = Picture(texture, TilePivot);
            sub.UpdateName();
            AddDataAsset($"iso/tilesets/{set.Name}-rules/{set.subTiles.Count - 1}", sub);
        }
    }

    private void AddDataAsset(string address, DataAsset asset)
    {
        Table.Add(address, asset);
        DataAssets.Add((address, asset));
    }

    internal Sprite Picture(Texture2D texture, System.Numerics.Vector2 pivot, float pixelsPerUnit = PixelsPerUnit)
    {
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit);
        sprite.Name = texture.Name;
        Table.Add($"iso/sprites/{texture.Name}", sprite);
        return sprite;
    }
}
