using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace GameLogic;

/// <summary>A tile of the map: its local position (world units, the bottom middle of the cube) and its tile set's name.</summary>
public readonly record struct MapTile(Vector3 Position, string Set);

/// <summary>A glowing item standing on the top of the column at cell (X, Z).</summary>
public readonly record struct MapItem(int Id, int X, int Z);

/// <summary>A decoration or a character standing on the column at cell (X, Z), drawn with the picture at <paramref name="Picture"/>; blocking ones keep the player off the cell.</summary>
public readonly record struct MapProp(string Name, string Picture, int X, int Z, bool Blocks);

/// <summary>
/// The island: its tiles, the items to gather, what stands on it and where the player starts.
/// The same shape is the map in the content and the body of a save.
/// </summary>
public sealed class IslandMap
{
    /// <summary>The tiles, in no particular order.</summary>
    public List<MapTile> Tiles { get; init; } = new();

    /// <summary>The items; each id once.</summary>
    public List<MapItem> Items { get; init; } = new();

    /// <summary>Decorations and characters.</summary>
    public List<MapProp> Props { get; init; } = new();

    /// <summary>The characters standing on the map. They come from the content's map only: a save does not hold them, so an update can add one.</summary>
    public List<MapProp> Characters { get; init; } = new();

    /// <summary>The cell the player stands on.</summary>
    public (int X, int Z) Player { get; set; }

    /// <summary>Ids of the items already gathered.</summary>
    public HashSet<int> Collected { get; init; } = new();

    /// <summary>How many edits the player has made to the map so far, over every run; 0 for the content's map.</summary>
    public int Edits { get; set; }

    /// <summary>
    /// The map as JSON: tiles as <c>[x, y, z, setIndex]</c> rows beside the list of set names,
    /// which keeps a map of thousands of tiles small.
    /// </summary>
    public JsonObject ToJson()
    {
        var sets = Tiles.Select(t => t.Set).Distinct(StringComparer.Ordinal).ToList();
        var index = sets.Select((name, i) => (name, i)).ToDictionary(p => p.name, p => p.i, StringComparer.Ordinal);
        var tiles = new JsonArray();
        foreach (var tile in Tiles)
            tiles.Add(new JsonArray(Round(tile.Position.X), Round(tile.Position.Y), Round(tile.Position.Z), index[tile.Set]));
        JsonNode?[] Props(IEnumerable<MapProp> props) => props.Select(p => (JsonNode?)new JsonObject
        {
            ["name"] = p.Name, ["picture"] = p.Picture, ["x"] = p.X, ["z"] = p.Z, ["blocks"] = p.Blocks,
        }).ToArray();
        var json = new JsonObject
        {
            ["sets"] = new JsonArray(sets.Select(s => (JsonNode?)s).ToArray()),
            ["tiles"] = tiles,
            ["items"] = new JsonArray(Items.Select(i => (JsonNode?)new JsonArray(i.Id, i.X, i.Z)).ToArray()),
            ["props"] = new JsonArray(Props(this.Props)),
            ["player"] = new JsonArray(Player.X, Player.Z),
            ["collected"] = new JsonArray(Collected.Order().Select(c => (JsonNode?)c).ToArray()),
        };
        if (Characters.Count > 0) json["characters"] = new JsonArray(Props(Characters));
        if (Edits > 0) json["edits"] = Edits;
        return json;
    }

    /// <summary>
    /// Puts every tile on a whole height, as edits keep them: a tile between two (left by the
    /// toolkit's third-of-a-tile press in saves of earlier builds) goes to the nearest whole
    /// height; when that place is already taken in its column, the tile that stood higher keeps
    /// it, since that is the one whose top showed. Returns how many tiles moved or went.
    /// </summary>
    public int SetOnWholeHeights()
    {
        int changed = 0;
        var taken = new HashSet<(int, int, int)>();
        var kept = new Dictionary<int, MapTile>();
        // Highest first, so the tile that showed wins a contested place; written back in the map's order.
        foreach (var (tile, row) in Tiles.Select((t, i) => (t, i)).OrderByDescending(p => p.t.Position.Y))
        {
            float level = MathF.Round(tile.Position.Y);
            bool placed = taken.Add(((int)MathF.Round(tile.Position.X), (int)level, (int)MathF.Round(tile.Position.Z)));
            if (!placed || level != tile.Position.Y) changed++;
            if (placed) kept[row] = tile with { Position = tile.Position with { Y = level } };
        }
        if (changed == 0) return 0;
        var whole = kept.OrderBy(p => p.Key).Select(p => p.Value).ToList();
        Tiles.Clear();
        Tiles.AddRange(whole);
        return changed;
    }

    /// <summary>Reads a map from its JSON; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="FormatException">A part is missing or of the wrong shape, a tile names no listed set, or an item id repeats; the message names the source and the part.</exception>
    public static IslandMap FromJson(JsonObject json, string source)
    {
        var sets = Array(json, "sets", source).Select((n, i) => Value<string>(n, $"{source}: set {i}")).ToList();
        var map = new IslandMap();
        int row = 0;
        foreach (var node in Array(json, "tiles", source))
        {
            string where = $"{source}: tile {row++}";
            var t = node as JsonArray;
            if (t is not { Count: 4 }) throw new FormatException($"{where} must be [x, y, z, set]");
            int set = Value<int>(t[3], where);
            if (set < 0 || set >= sets.Count) throw new FormatException($"{where} names set {set}, but {sets.Count} are listed");
            var position = new Vector3(Value<float>(t[0], where), Value<float>(t[1], where), Value<float>(t[2], where));
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) throw new FormatException($"{where} is not at a finite position");
            map.Tiles.Add(new MapTile(position, sets[set]));
        }
        row = 0;
        foreach (var node in Array(json, "items", source))
        {
            string where = $"{source}: item {row++}";
            if (node is not JsonArray { Count: 3 } i) throw new FormatException($"{where} must be [id, x, z]");
            var item = new MapItem(Value<int>(i[0], where), Value<int>(i[1], where), Value<int>(i[2], where));
            if (map.Items.Any(m => m.Id == item.Id)) throw new FormatException($"{where}: id {item.Id} is used twice");
            map.Items.Add(item);
        }
        map.Props.AddRange(ReadProps(Array(json, "props", source), source + ": prop"));
        if (json["characters"] is JsonArray characters) map.Characters.AddRange(ReadProps(characters, source + ": character"));
        if (Array(json, "player", source) is not { Count: 2 } player) throw new FormatException($"{source}: \"player\" must be [x, z]");
        map.Player = (Value<int>(player[0], source + ": player"), Value<int>(player[1], source + ": player"));
        if (json["collected"] is JsonArray collected)
            foreach (var id in collected) map.Collected.Add(Value<int>(id, source + ": collected"));
        // Saves written before the count was kept have none: their edits count from 0.
        if (json["edits"] is { } edits && (map.Edits = Value<int>(edits, source + ": edits")) < 0)
            throw new FormatException($"{source}: \"edits\" must not be negative");
        return map;
    }

    private static IEnumerable<MapProp> ReadProps(JsonArray array, string what)
    {
        int row = 0;
        foreach (var node in array)
        {
            string where = $"{what} {row++}";
            if (node is not JsonObject p) throw new FormatException($"{where} must be an object");
            yield return new MapProp(Value<string>(p["name"], where), Value<string>(p["picture"], where), Value<int>(p["x"], where), Value<int>(p["z"], where), Value<bool>(p["blocks"], where));
        }
    }

    private static T Value<T>(JsonNode? node, string where)
    {
        if (node is JsonValue value && value.TryGetValue(out T? result) && result != null) return result;
        throw new FormatException($"{where}: expected a {typeof(T).Name.ToLowerInvariant()}, found {node?.ToJsonString() ?? "nothing"}");
    }

    private static JsonArray Array(JsonObject json, string name, string source) =>
        json[name] as JsonArray ?? throw new FormatException($"{source}: \"{name}\" must be an array");

    private static double Round(float value) => Math.Round(value, 4, MidpointRounding.ToEven);

    /// <summary>"x, z" of a cell, for texts.</summary>
    public static string CellText(int x, int z) => string.Create(CultureInfo.InvariantCulture, $"{x}, {z}");
}
