/*
 * Generates the island's content files from fixed seeds and a coordinate hash, so the same version
 * gives the same layout on each run. Write is the entry point: it writes the tile sets and their
 * table, then the figures and props, then the map from BuildMap. The parts are tied together by
 * strings: the map names its tiles by set and its props and characters by picture address, and
 * these must match what the other steps write. Addresses carry the content system's prefix, which
 * is cut off to get the path under the assets folder.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using GameLogic;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using static Tilvane.Isometric.IsoArt;

namespace GameAuthoring;

/// <summary>
/// Writes the island's content: the tile pictures of the three tile sets with their shore and
/// border rules ("tiles/SET/NAME.png"), the tile set table ("tables/tilesets.json"), the figures
/// ("characters/…png"), the decorations ("props/…png") and the map ("map/island.json").
/// </summary>
/// <remarks>
/// The map is a 48 × 48 island in the sea with grass hills, sand beaches, a lake with an islet,
/// two tall pillars and eight glow stones: five on open ground, one on each pillar (reached by
/// raising steps beside it) and one on the islet (reached by moving tiles into the lake).
/// Content version 2 colours the water teal and adds a fisher near where the player starts.
/// </remarks>
public static class IslandAuthoring
{
    /// <summary>
    /// Cells along each side. The island's centre, lake, pillars, stones and player cell in
    /// BuildMap are literals chosen within this size, so they must be revisited if it changes.
    /// </summary>
    public const int Size = 48;

    private static readonly TileLook GrassLook = new(Surface.Grass, Color.Hex(0x74B84E), Color.Hex(0x8A6441), Color.Hex(0x5E9E3F), 0.16f);
    private static readonly TileLook SandLook = new(Surface.Sand, Color.Hex(0xEBD49C), Color.Hex(0xC9A66B), Color.Hex(0xD8BE85), 0.1f);
    private static readonly TileLook WaterLook = new(Surface.Water, Color.Hex(0x3B86CC), Color.Hex(0x2A64A0), Color.Hex(0x3B86CC), 0f);
    private static readonly TileLook TealWaterLook = new(Surface.Water, Color.Hex(0x2FB5A6), Color.Hex(0x1F8478), Color.Hex(0x2FB5A6), 0f);

    private static readonly Fringe SandShore = new([0.1f, 0.17f, 0.36f], [Color.Hex(0x5AB6E0), Color.Hex(0xF4FBFF), Color.Hex(0xC4A56B)], 0.04f);
    private static readonly Fringe GrassShore = new([0.1f, 0.16f, 0.3f], [Color.Hex(0x5AB6E0), Color.Hex(0xE9F6FF), Color.Hex(0x76753C)], 0.04f);
    private static readonly Fringe GrassToSand = new([0.24f, 0.3f], [Color.Hex(0xE0C88E), Color.Hex(0x4C8E36)], 0.06f);

    /// <summary>
    /// The names, in lower case, become the set names of the map's tiles, so they must match the
    /// names listed in WriteTileSets.
    /// </summary>
    private enum Kind { Water, Sand, Grass }

    /// <summary>Writes the island's files under <paramref name="assets"/> for content version <paramref name="version"/> (1 or 2).</summary>
    public static void Write(string assets, int version)
    {
        WriteTileSets(assets, version);
        WritePicture(assets, IslandGame.PlayerPicture, GameArt.Figure("player", Color.Hex(0x3E6FD8), Color.Hex(0xF2C9A0), lantern: true));
        WritePicture(assets, IslandGame.ItemPicture, GameArt.GlowStone("glowstone", Color.Hex(0x9CF6FF)));
        WritePicture(assets, IslandGame.GlowPicture, GameArt.Glow("glow", 64, Color.Hex(0xB8FBFF)));
        WritePicture(assets, IslandGame.FollowerPicture, GameArt.Figure("follower", Color.Hex(0x49A860), Color.Hex(0xF0C8A0), lantern: false));
        WritePicture(assets, IslandGame.WandererPicture, GameArt.Figure("wanderer", Color.Hex(0xC8C2B4), Color.Hex(0xDDB48C), lantern: false));
        WritePicture(assets, Address("characters/keeper.png"), GameArt.Figure("keeper", Color.Hex(0x9A4FC0), Color.Hex(0xE8BE96), lantern: false));
        // BuildMap places the Fisher under the same version test; change both together, or the map
        // would refer to a picture that was not written.
        if (version >= 2) WritePicture(assets, Address("characters/fisher.png"), GameArt.Figure("fisher", Color.Hex(0xD9822B), Color.Hex(0xD9A77C), lantern: false));
        WritePicture(assets, Address("props/tree.png"), Tree("tree", 2));
        WritePicture(assets, Address("props/rock.png"), Rock("rock", 4));
        var map = BuildMap(version);
        WriteText(assets, IslandGame.MapAddress, map.ToJson().ToJsonString());
    }

    private static string Address(string relative) => Kelvora.Engine.Content.ContentSystem.AddressPrefix + relative;

    private static void WriteTileSets(string assets, int version)
    {
        // The name serves as table key, folder and base file name. The version changes only the
        // look of the water, not its name, so the map's tiles refer to it unchanged.
        var looks = new (string Name, TileLook Look, bool Walkable, int Seed)[]
        {
            ("grass", GrassLook, true, 11), ("sand", SandLook, true, 23), ("water", version >= 2 ? TealWaterLook : WaterLook, false, 37),
        };
        // Each border belongs to one side only: grass carries the edge towards sand and water,
        // sand the edge towards water. Water has no rules, so its row gets an empty array.
        var rules = new (string Set, string Out, Fringe Fringe)[] { ("sand", "water", SandShore), ("grass", "sand", GrassToSand), ("grass", "water", GrassShore) };
        var sets = new JsonArray();
        foreach (var (name, look, walkable, seed) in looks)
        {
            string baseAddress = Address($"tiles/{name}/{name}.png");
            WritePicture(assets, baseAddress, Tile(name, look, null, FringeShape.None, seed));
            var ruleRows = new JsonArray();
            foreach (var (_, outName, fringe) in rules.Where(r => r.Set == name))
            {
                foreach (var rule in EdgeRules(name, outName, look, fringe, seed))
                {
                    var pictures = new JsonObject();
                    foreach (var (direction, texture) in rule.Pictures)
                    {
                        // The file name comes from the texture's name, so two edge pictures of one
                        // set with the same name would overwrite each other.
                        string address = Address($"tiles/{name}/{texture.Name}.png");
                        WritePicture(assets, address, texture);
                        pictures[direction.ToString()] = address;
                    }
                    ruleRows.Add(new JsonObject { ["out"] = outName, ["type"] = rule.Type.ToString(), ["pictures"] = pictures });
                }
            }
            sets.Add(new JsonObject { ["name"] = name, ["walkable"] = walkable, ["base"] = baseAddress, ["rules"] = ruleRows });
        }
        var table = new JsonObject
        {
            ["pixelsPerUnit"] = PixelsPerUnit,
            ["pivot"] = new JsonArray(TilePivot.X, TilePivot.Y),
            ["sets"] = sets,
        };
        WriteText(assets, IslandGame.TileSetsAddress, table.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>The island map of content version <paramref name="version"/>.</summary>
    public static IslandMap BuildMap(int version)
    {
        var kinds = new Kind[Size, Size];
        var heights = new int[Size, Size];
        // The lake's centre and the islet are the same cell, written twice; move both together.
        var lake = new Vector2(31, 17);
        (int X, int Z) islet = (31, 17);
        for (int x = 0; x < Size; x++)
            for (int z = 0; z < Size; z++)
            {
                var p = new Vector2(x, z);
                // The noise shifts the edge by at most 0.06 either way, so with the limit of 0.92
                // the coast lies between about 18.1 and 20.6 cells from the centre. Cells on the
                // map's border are at least 23.5 away and therefore sea.
                float edge = Vector2.Distance(p, new Vector2(23.5f, 23.5f)) / 21f + 0.12f * (Smooth(x, z, 5, 1) - 0.5f);
                float lakeDistance = Vector2.Distance(p, lake);
                bool water = edge > 0.92f || (lakeDistance < 4.6f && (x, z) != islet);
                kinds[x, z] = water ? Kind.Water : Kind.Grass;
            }
        // A second pass, because NearWater needs the water of the whole map to be settled. Turning
        // grass into sand in place is harmless, as NearWater looks only for water.
        for (int x = 0; x < Size; x++)
            for (int z = 0; z < Size; z++)
            {
                if (kinds[x, z] != Kind.Grass) continue;
                if (NearWater(kinds, x, z, 2)) kinds[x, z] = Kind.Sand;
            }
        for (int x = 0; x < Size; x++)
            for (int z = 0; z < Size; z++)
            {
                if (kinds[x, z] == Kind.Water) { heights[x, z] = 1; continue; }
                // Grass within three cells of water stays at one level, so hills never rise
                // straight from the beach.
                if (kinds[x, z] == Kind.Sand || NearWater(kinds, x, z, 3)) { heights[x, z] = 1; continue; }
                float hill = Smooth(x, z, 9, 7);
                heights[x, z] = hill > 0.66f ? 3 : hill > 0.45f ? 2 : 1;
            }
        (int X, int Z)[] pillars = [(12, 30), (27, 33)];
        // Must follow the pass above, which assigns the heights. A pillar stands three levels
        // above its own ground, 4 to 6 in all.
        foreach (var (x, z) in pillars) heights[x, z] = heights[x, z] + 3;

        var map = new IslandMap { Player = (18, 22) };
        for (int x = 0; x < Size; x++)
            for (int z = 0; z < Size; z++)
            {
                string set = kinds[x, z].ToString().ToLowerInvariant();
                // Fills the whole column from level 0 with one set; height 3 gives tiles at levels
                // 0, 1 and 2.
                for (int level = 0; level < heights[x, z]; level++)
                    map.Tiles.Add(new MapTile(new Vector3(x, level, z), set));
            }

        (int X, int Z)[] easy = [(21, 25), (15, 17), (26, 24), (20, 12), (33, 28)];
        int id = 1;
        // Ids follow this order: 1 to 5 on open ground, 6 and 7 on the pillars, 8 on the islet.
        foreach (var cell in easy.Concat(pillars).Append(islet))
            map.Items.Add(new MapItem(id++, cell.X, cell.Z));

        var reserved = map.Items.Select(i => (i.X, i.Z)).Append(map.Player).ToHashSet();
        // The camera looks toward -x and +z: no tree or rock stands in the two cells before a
        // stone on either side, where its picture would hide the stone.
        foreach (var item in map.Items)
            for (int dx = 0; dx <= 2; dx++)
                for (int dz = 0; dz <= 2; dz++) reserved.Add((item.X + dx, item.Z - dz));
        // Keeps the eight cells around each pillar free of blocking props, so there is room to
        // raise steps. The Keeper's cell (13, 29) lies in the first of these squares.
        foreach (var (x, z) in pillars)
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++) reserved.Add((x + dx, z + dz));
        for (int x = 1; x < Size - 1; x++)
            for (int z = 1; z < Size - 1; z++)
            {
                // Cells fewer than three steps from the player, counted along the axes, stay
                // clear; this also covers the Fisher's cell (20, 22).
                if (kinds[x, z] != Kind.Grass || reserved.Contains((x, z)) || Math.Abs(x - map.Player.X) + Math.Abs(z - map.Player.Z) < 3) continue;
                // One roll decides both props: below 0.045 a tree, from there to below 0.06 a
                // rock, otherwise nothing. The version plays no part, so props stand in the same
                // cells in both.
                float roll = Hash(x, z);
                if (roll < 0.045f) map.Props.Add(new MapProp("Tree", Address("props/tree.png"), x, z, Blocks: true));
                else if (roll < 0.06f) map.Props.Add(new MapProp("Rock", Address("props/rock.png"), x, z, Blocks: true));
            }

        map.Characters.Add(new MapProp("Keeper", Address("characters/keeper.png"), 13, 29, Blocks: false));
        if (version >= 2) map.Characters.Add(new MapProp("Fisher", Address("characters/fisher.png"), 20, 22, Blocks: false));
        return map;
    }

    /// <summary>
    /// True when water lies within a disc of radius reach, the cell itself included. Cells off the
    /// map count as water, and that test comes first to keep the array index in range. With reach
    /// 2, the offset (1, 1) counts but (2, 1) does not, since 5 exceeds 4.
    /// </summary>
    private static bool NearWater(Kind[,] kinds, int x, int z, int reach)
    {
        for (int dx = -reach; dx <= reach; dx++)
            for (int dz = -reach; dz <= reach; dz++)
            {
                int nx = x + dx, nz = z + dz;
                if (dx * dx + dz * dz > reach * reach) continue;
                if (nx < 0 || nz < 0 || nx >= Size || nz >= Size || kinds[nx, nz] == Kind.Water) return true;
            }
        return false;
    }

    /// <summary>Smooth value noise in [0, 1) with features about <paramref name="scale"/> cells apart.</summary>
    private static float Smooth(int x, int z, float scale, int seed)
    {
        float fx = x / scale, fz = z / scale;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        float tx = fx - ix, tz = fz - iz;
        // Eases the fraction so the slope is zero at the lattice points and no creases show; 0.25
        // becomes about 0.156.
        tx = tx * tx * (3 - 2 * tx);
        tz = tz * tz * (3 - 2 * tz);
        // Hashes the four surrounding lattice corners. The seed moves the lattice by 101 columns
        // per step, so the coast (seed 1) and the hills (seed 7) read different values.
        float a = Hash(ix + seed * 101, iz), b = Hash(ix + 1 + seed * 101, iz), c = Hash(ix + seed * 101, iz + 1), d = Hash(ix + 1 + seed * 101, iz + 1);
        return (a + (b - a) * tx) * (1 - tz) + (c + (d - c) * tx) * tz;
    }

    /// <summary>
    /// Maps a cell to a repeatable value in [0, 1), in steps of 1/65536. The products overflow int
    /// for larger coordinates and rely on wrapping, so this must not run in a checked context.
    /// </summary>
    private static float Hash(int x, int z)
    {
        uint h = (uint)(x * 73856093 ^ z * 19349663);
        h = (h ^ (h >> 15)) * 2246822519u;
        return ((h ^ (h >> 13)) & 0xFFFF) / 65536f;
    }

    private static void WritePicture(string assets, string address, Texture2D texture) =>
        WriteBytes(Path.Combine(assets, Relative(address)), texture.EncodeToPng());

    private static void WriteText(string assets, string address, string text) =>
        WriteBytes(Path.Combine(assets, Relative(address)), System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Undoes Address by cutting off as many characters as the prefix has, without comparing them,
    /// so the address passed in must start with it.
    /// </summary>
    private static string Relative(string address) => address[Kelvora.Engine.Content.ContentSystem.AddressPrefix.Length..];

    private static void WriteBytes(string path, byte[] bytes)
    {
        // Creates the folders on the way, so callers can write in whatever order; an existing file
        // is replaced.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
