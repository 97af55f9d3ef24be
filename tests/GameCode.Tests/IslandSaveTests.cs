/*
 * Writes and reads island saves in a temporary folder and checks what Load reports for each state
 * of the file. Map tells whether a save was usable, Problem explains a refusal, and MaySave tells
 * whether this run may write to the same path. Good saves round-trip, damaged ones are moved
 * aside, and newer ones stay where they are. SampleMap and TEngineFile supply the maps and the
 * hand-written file envelopes.
 */
using System.Numerics;
using System.Text;
using GameLogic;

namespace Kelvora.GameCode.Tests;

public sealed class IslandSaveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own folder, made in
    /// the constructor and deleted in Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvora-save-" + Guid.NewGuid().ToString("N")[..10]);
    private string SavePath => Path.Combine(_folder, IslandSave.FileName);

    public IslandSaveTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static IslandMap SampleMap()
    {
        // Each call builds a new map, so the assertions compare the loaded map with fresh data and
        // not with the instance that was saved.
        var map = new IslandMap { Player = (2, 1) };
        map.Tiles.Add(new MapTile(new Vector3(0, 0, 0), "grass"));
        map.Tiles.Add(new MapTile(new Vector3(0, 1, 1), "sand"));
        map.Tiles.Add(new MapTile(new Vector3(2, 0, 1), "water"));
        map.Items.Add(new MapItem(7, 0, 1));
        map.Items.Add(new MapItem(9, 2, 1));
        map.Props.Add(new MapProp("Tree", "props/tree.png", 0, 0, Blocks: true));
        map.Collected.Add(9);
        map.Edits = 5;
        return map;
    }

    [Fact]
    public void A_saved_map_loads_back_with_its_tiles_items_props_and_player()
    {
        IslandSave.Save(SavePath, SampleMap());

        var lookup = IslandSave.Load(SavePath);

        Assert.Null(lookup.Problem);
        Assert.True(lookup.MaySave);
        var map = Assert.IsType<IslandMap>(lookup.Map);
        // Tiles are compared as set name and rounded position, in their original order.
        Assert.Equal(SampleMap().Tiles.Select(t => (t.Set, Round(t.Position))), map.Tiles.Select(t => (t.Set, Round(t.Position))));
        Assert.Equal(SampleMap().Items, map.Items);
        Assert.Equal(SampleMap().Props, map.Props);
        Assert.Equal((2, 1), map.Player);
        Assert.Equal([9], map.Collected);
        Assert.Equal(5, map.Edits);
        // No temporary file may be left beside the save once it is written.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_save_with_tiles_between_whole_heights_loads_on_whole_ones_and_the_higher_tile_keeps_a_contested_place()
    {
        var map = new IslandMap { Player = (0, 0) };
        // Pressed two thirds down from 4 (surface 4.67): the nearest whole place, 4, is free.
        for (int y = 0; y < 4; y++) map.Tiles.Add(new MapTile(new Vector3(0, y, 0), "grass"));
        map.Tiles.Add(new MapTile(new Vector3(0, 3.6667f, 0), "sand"));
        // Pressed into the tile below it: both want place 1; the pressed top, the one that showed, keeps it.
        map.Tiles.Add(new MapTile(new Vector3(1, 0, 0), "grass"));
        map.Tiles.Add(new MapTile(new Vector3(1, 1, 0), "grass"));
        map.Tiles.Add(new MapTile(new Vector3(1, 1.3333f, 0), "sand"));
        IslandSave.Save(SavePath, map);

        var lookup = IslandSave.Load(SavePath);

        // Two sand tiles move, from 3.6667 to 4 and from 1.3333 to 1. The third counted tile is
        // the grass that lost place 1; the second column ends with two tiles instead of three.
        Assert.Equal(3, lookup.TilesSetOnWholeHeights);
        var tiles = lookup.Map!.Tiles;
        Assert.All(tiles, t => Assert.Equal(MathF.Round(t.Position.Y), t.Position.Y));
        Assert.Equal([0f, 1f, 2f, 3f, 4f], tiles.Where(t => t.Position.X == 0).Select(t => t.Position.Y).Order());
        Assert.Equal([("grass", 0f), ("sand", 1f)], tiles.Where(t => t.Position.X == 1).Select(t => (t.Set, t.Position.Y)).OrderBy(t => t.Y));
        // Load has already put the tiles on whole heights, so another pass over the loaded map
        // must find nothing left to change.
        Assert.Equal(0, IslandSave.Load(SavePath).Map!.SetOnWholeHeights());
    }

    [Fact]
    public void No_save_starts_from_the_content_and_may_save()
    {
        var lookup = IslandSave.Load(SavePath);
        // A missing file is a normal start: there is no map and no problem to report, and saving
        // is allowed.
        Assert.Equal(new SaveLookup(null, null, true), lookup);
    }

    public static TheoryData<string, byte[]> UnreadableSaves()
    {
        // A valid save to cut in half below, which makes the truncated case a real save that
        // breaks off and not just random text.
        byte[] whole = Encoding.UTF8.GetBytes(TEngineFile(1, SampleMap().ToJson().ToJsonString()));
        // The cases move from bytes that are not JSON, through a foreign format name and a missing
        // version, to proper envelopes whose body is refused. Each defect must be enough by
        // itself.
        return new()
        {
            { "truncated", whole[..(whole.Length / 2)] },
            { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x81] },
            { "another format", Encoding.UTF8.GetBytes("""{"format":"kelvora.other","version":1,"body":{}}""") },
            { "no version", Encoding.UTF8.GetBytes("""{"format":"kelvora.island","body":{}}""") },
            { "a body of the wrong shape", Encoding.UTF8.GetBytes(TEngineFile(1, """{"sets":["grass"],"tiles":[[0,0,0,4]],"items":[],"props":[],"player":[0,0]}""")) },
            { "a negative edit count", Encoding.UTF8.GetBytes(TEngineFile(1, """{"sets":[],"tiles":[],"items":[],"props":[],"player":[0,0],"edits":-1}""")) },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableSaves))]
    public void An_unreadable_save_is_kept_aside_untouched_and_the_content_map_is_used(string what, byte[] bytes)
    {
        File.WriteAllBytes(SavePath, bytes);

        var lookup = IslandSave.Load(SavePath);

        Assert.Null(lookup.Map);
        // Saving stays allowed because the unreadable file has been moved away, so a new save
        // can't overwrite it.
        Assert.True(lookup.MaySave, what);
        Assert.Contains(SavePath, lookup.Problem);
        Assert.False(File.Exists(SavePath));
        // Exactly one file with the added suffix may exist, and it must hold the original bytes,
        // so the player's data can still be examined.
        string aside = Assert.Single(Directory.GetFiles(_folder, IslandSave.FileName + ".unreadable-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(aside, lookup.Problem);
    }

    [Fact]
    public void A_save_from_a_newer_game_is_left_in_place_and_this_run_does_not_save()
    {
        // One above the current version, with a body this version doesn't know: the version has to
        // be judged before the body is read.
        string newer = TEngineFile(IslandSave.Version + 1, """{"whatever":"comes next"}""");
        File.WriteAllText(SavePath, newer);

        var lookup = IslandSave.Load(SavePath);

        Assert.Null(lookup.Map);
        // Unlike a damaged save, a newer one stays at its path, so saving in this run would
        // overwrite it and must be forbidden.
        Assert.False(lookup.MaySave);
        Assert.Contains($"format version {IslandSave.Version + 1}", lookup.Problem);
        Assert.Equal(newer, File.ReadAllText(SavePath));
    }

    private static string TEngineFile(int version, string body) => $$"""{"format":"{{IslandSave.Format}}","version":{{version}},"body":{{body}}}""";

    /// <summary>
    /// Three decimals absorb small differences in written numbers while still telling 3.667 from 4.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
