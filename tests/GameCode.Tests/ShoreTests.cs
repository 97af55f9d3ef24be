using System.Numerics;
using GameLogic;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using LubanConfig;
using Tilvane.Isometric;

namespace Kelvora.GameCode.Tests;

public sealed class ShoreTests
{
    [Fact]
    public void Tiles_built_from_the_tables_draw_their_shore_toward_the_water()
    {
        const string table = """
            {"pixelsPerUnit": 45.25, "pivot": [0.5, 0.22], "sets": [
              {"name": "sand", "walkable": true, "base": "sand.png", "rules": [
                {"out": "water", "type": "Normal", "pictures": {"RD": "sand-water-rd.png", "LT": "sand-water-lt.png", "RT": "sand-water-rt.png", "LD": "sand-water-ld.png"}}]},
              {"name": "water", "walkable": false, "base": "water.png", "rules": []}]}
            """;
        var player = new Player(0.05f);
        var parsed = TbTileSet.Parse(table, "shore table");
        var pictures = parsed.PictureAddresses().ToDictionary(a => a, a => Sprite.Create(new Texture2D(4, 4) { Name = a }, new Rect(0, 0, 4, 4), new(0.5f, 0.5f)));
        var sets = new IslandTileSets(parsed, pictures);
        var map = new IslandMap();
        // Three rows of sand, the last column water: the middle row's second tile has water to its lower right only.
        for (int x = 0; x < 4; x++)
            for (int z = 0; z < 3; z++)
                map.Tiles.Add(new MapTile(new Vector3(x, 0, z), x == 3 ? "water" : "sand"));
        var world = new IslandWorld(SceneManager.CreateScene("shore"), map, sets, new Dictionary<string, Sprite>());
        player.Step();
        world.RefreshTileSprites();

        string? Shown(int x) => world.TopAt(x, 1)!.GetSideObject(Iso2DObject.Type.Side_Union)?.sprr?.Sprite?.Name;
        Assert.Equal("sand", Shown(1));
        Assert.Equal("sand-water-rd", Shown(2));
        Assert.Equal("water", Shown(3));
    }
}
