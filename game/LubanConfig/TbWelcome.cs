using System.Text.Json;

namespace LubanConfig;

/// <summary>One row of the welcome table.</summary>
public sealed record WelcomeLine(int Id, string Key, string Text);

/// <summary>
/// The welcome table: rows of id, key and text, read from a JSON text asset
/// (<c>{"rows": [{"id": 1, "key": "tagline", "text": "..."}]}</c>).
/// </summary>
public sealed class TbWelcome
{
    private readonly Dictionary<string, WelcomeLine> _byKey;

    private TbWelcome(IReadOnlyList<WelcomeLine> rows)
    {
        Rows = rows;
        _byKey = rows.ToDictionary(r => r.Key, StringComparer.Ordinal);
    }

    /// <summary>The rows in file order.</summary>
    public IReadOnlyList<WelcomeLine> Rows { get; }

    /// <summary>The row with <paramref name="key"/>, or null.</summary>
    public WelcomeLine? Get(string key) => _byKey.GetValueOrDefault(key);

    /// <summary>Parses the table text; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="FormatException">The text is not JSON of the table's shape, or an id or key repeats; the message names the source and the row.</exception>
    public static TbWelcome Parse(string json, string source)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"{source}: not valid JSON: {e.Message}", e); }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("rows", out var rows) || rows.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{source}: expected an object with a \"rows\" array");
            var lines = new List<WelcomeLine>();
            var ids = new HashSet<int>();
            var keys = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var row in rows.EnumerateArray())
            {
                string where = $"{source}: row {index++}";
                if (row.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: not an object");
                int id = row.TryGetProperty("id", out var idValue) && idValue.TryGetInt32(out int n) ? n : throw new FormatException($"{where}: \"id\" must be a whole number");
                string key = row.TryGetProperty("key", out var keyValue) && keyValue.ValueKind == JsonValueKind.String && keyValue.GetString()!.Length > 0
                    ? keyValue.GetString()! : throw new FormatException($"{where}: \"key\" must be a non-empty string");
                string text = row.TryGetProperty("text", out var textValue) && textValue.ValueKind == JsonValueKind.String
                    ? textValue.GetString()! : throw new FormatException($"{where}: \"text\" must be a string");
                if (!ids.Add(id)) throw new FormatException($"{where}: id {id} is used twice");
                if (!keys.Add(key)) throw new FormatException($"{where}: key \"{key}\" is used twice");
                lines.Add(new WelcomeLine(id, key, text));
            }
            return new TbWelcome(lines);
        }
    }
}
