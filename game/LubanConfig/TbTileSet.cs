using System.Numerics;
using System.Text.Json;

namespace LubanConfig;

/// <summary>An auto-tiling rule of a tile set: toward which other set, which rule family, and a picture address per direction name ("RD", "LT", …).</summary>
public sealed record TileRuleRow(string OutField, string Type, IReadOnlyDictionary<string, string> Pictures);

/// <summary>A tile set: its name, whether characters may stand on it, its base picture's address and its rules.</summary>
public sealed record TileSetRow(string Name, bool Walkable, string BasePicture, IReadOnlyList<TileRuleRow> Rules);

/// <summary>
/// The tile sets of the map: <c>{"pixelsPerUnit": 45.25, "pivot": [0.5, 0.22], "sets": [{"name": "grass",
/// "walkable": true, "base": ADDRESS, "rules": [{"out": "sand", "type": "Normal", "pictures": {"RD": ADDRESS}}]}]}</c>.
/// Every tile picture shares the pixels per world unit and the pivot (0 to 1 of the picture, from its bottom left).
/// </summary>
public sealed class TbTileSet
{
    private TbTileSet(float pixelsPerUnit, Vector2 pivot, IReadOnlyList<TileSetRow> sets)
    {
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot;
        Sets = sets;
    }

    /// <summary>Texture pixels per world unit of every tile picture.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The pivot of every tile picture, 0 to 1 from its bottom left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The sets in file order.</summary>
    public IReadOnlyList<TileSetRow> Sets { get; }

    /// <summary>Every picture address the table names, base pictures first, each once.</summary>
    public IEnumerable<string> PictureAddresses() =>
        Sets.Select(s => s.BasePicture).Concat(Sets.SelectMany(s => s.Rules.SelectMany(r => r.Pictures.Values))).Distinct(StringComparer.Ordinal);

    /// <summary>Parses the table text; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="FormatException">The text is not JSON of the table's shape, a name repeats, or a rule names a set the table lacks.</exception>
    public static TbTileSet Parse(string json, string source)
    {
        using var document = TableJson.Parse(json, source);
        var root = document.RootElement;
        float ppu = TableJson.Number(root, "pixelsPerUnit", source);
        if (ppu <= 0) throw new FormatException($"{source}: \"pixelsPerUnit\" must be above 0");
        if (!root.TryGetProperty("pivot", out var pivotValue) || pivotValue.ValueKind != JsonValueKind.Array || pivotValue.GetArrayLength() != 2
            || pivotValue.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            throw new FormatException($"{source}: \"pivot\" must be [x, y]");
        var pivot = new Vector2(pivotValue[0].GetSingle(), pivotValue[1].GetSingle());

        var sets = new List<TileSetRow>();
        int index = 0;
        foreach (var row in TableJson.Array(root, "sets", source).EnumerateArray())
        {
            string where = $"{source}: set {index++}";
            string name = TableJson.Text(row, "name", where);
            if (sets.Any(s => s.Name == name)) throw new FormatException($"{where}: set \"{name}\" is listed twice");
            var rules = new List<TileRuleRow>();
            int ruleIndex = 0;
            foreach (var rule in TableJson.Array(row, "rules", where).EnumerateArray())
            {
                string ruleWhere = $"{where} rule {ruleIndex++}";
                if (!rule.TryGetProperty("pictures", out var pictures) || pictures.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"{ruleWhere}: \"pictures\" must be an object of direction names to addresses");
                var byDirection = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var picture in pictures.EnumerateObject())
                    byDirection[picture.Name] = picture.Value.ValueKind == JsonValueKind.String ? picture.Value.GetString()!
                        : throw new FormatException($"{ruleWhere}: picture \"{picture.Name}\" must be an address string");
                rules.Add(new TileRuleRow(TableJson.Text(rule, "out", ruleWhere), TableJson.Text(rule, "type", ruleWhere), byDirection));
            }
            sets.Add(new TileSetRow(name, TableJson.Flag(row, "walkable", where), TableJson.Text(row, "base", where), rules));
        }
        foreach (var set in sets)
            foreach (var rule in set.Rules)
                if (sets.All(s => s.Name != rule.OutField))
                    throw new FormatException($"{source}: set \"{set.Name}\" has a rule toward \"{rule.OutField}\", which the table does not list");
        return new TbTileSet(ppu, pivot, sets);
    }
}
