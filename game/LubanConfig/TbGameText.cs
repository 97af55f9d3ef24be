using System.Text.Json;

namespace LubanConfig;

/// <summary>The languages the game's texts are written in.</summary>
public enum GameLanguage { SimplifiedChinese, TraditionalChinese, English }

/// <summary>One text of the game in its three languages.</summary>
public sealed record GameText(string Key, string SimplifiedChinese, string TraditionalChinese, string English)
{
    /// <summary>The text in <paramref name="language"/>.</summary>
    public string In(GameLanguage language) => language switch
    {
        GameLanguage.SimplifiedChinese => SimplifiedChinese,
        GameLanguage.TraditionalChinese => TraditionalChinese,
        _ => English,
    };
}

/// <summary>
/// The game's texts by key: <c>{"rows": [{"key": "...", "zh-Hans": "...", "zh-Hant": "...", "en": "..."}]}</c>.
/// A text may hold "{0}", "{1}"… for values filled in by the game.
/// </summary>
public sealed class TbGameText
{
    private readonly Dictionary<string, GameText> _byKey;

    private TbGameText(Dictionary<string, GameText> byKey) => _byKey = byKey;

    /// <summary>How many texts the table holds.</summary>
    public int Count => _byKey.Count;

    /// <summary>The text <paramref name="key"/> in <paramref name="language"/> with its placeholders filled; the key itself in brackets when the table lacks it, so a missing text shows instead of failing.</summary>
    public string Get(string key, GameLanguage language, params object[] values)
    {
        if (!_byKey.TryGetValue(key, out var text)) return $"[{key}]";
        string line = text.In(language);
        return values.Length == 0 ? line : string.Format(System.Globalization.CultureInfo.InvariantCulture, line, values);
    }

    /// <summary>Parses the table text; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="FormatException">The text is not JSON of the table's shape, a language is missing or a key repeats; the message names the source and the row.</exception>
    public static TbGameText Parse(string json, string source)
    {
        using var document = TableJson.Parse(json, source);
        var byKey = new Dictionary<string, GameText>(StringComparer.Ordinal);
        int index = 0;
        foreach (var row in TableJson.Array(document.RootElement, "rows", source).EnumerateArray())
        {
            string where = $"{source}: row {index++}";
            if (row.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: not an object");
            string key = TableJson.Text(row, "key", where);
            var text = new GameText(key, TableJson.Text(row, "zh-Hans", where), TableJson.Text(row, "zh-Hant", where), TableJson.Text(row, "en", where));
            if (!byKey.TryAdd(key, text)) throw new FormatException($"{where}: key \"{key}\" is used twice");
        }
        return new TbGameText(byKey);
    }
}
