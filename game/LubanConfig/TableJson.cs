/*
 * Turns JSON text into checked values for the table parsers: Parse opens the document, Array finds
 * its row lists, and the other readers pull single fields, reporting a missing or mistyped one as
 * a FormatException that starts with the caller's location text.
 */
using System.Text.Json;

namespace LubanConfig;

/// <summary>Reads the tables' JSON with errors that name the table and the row.</summary>
internal static class TableJson
{
    /// <summary>
    /// The caller must dispose the returned document, and elements taken from it stop working then,
    /// so copy values out first.
    /// </summary>
    public static JsonDocument Parse(string json, string source)
    {
        try { return JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"{source}: not valid JSON: {e.Message}", e); }
    }

    public static JsonElement Array(JsonElement parent, string name, string where)
    {
        // The kind is tested first because TryGetProperty throws InvalidOperationException on a
        // non-object.
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{where}: expected an object with a \"{name}\" array");
        return value;
    }

    public static string Text(JsonElement row, string name, string where, bool allowEmpty = false)
    {
        // A string of only spaces passes, as nothing is trimmed.
        if (row.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && (allowEmpty || value.GetString()!.Length > 0))
            return value.GetString()!;
        throw new FormatException($"{where}: \"{name}\" must be a {(allowEmpty ? "" : "non-empty ")}string");
    }

    public static float Number(JsonElement row, string name, string where)
    {
        // A literal such as 1e39 reads as infinity in a float, so IsFinite rejects it.
        if (row.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && float.IsFinite(value.GetSingle()))
            return value.GetSingle();
        throw new FormatException($"{where}: \"{name}\" must be a finite number");
    }

    /// <summary>
    /// The string "true" and the number 1 are rejected, not converted.
    /// </summary>
    public static bool Flag(JsonElement row, string name, string where) =>
        row.TryGetProperty(name, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? value.GetBoolean() : throw new FormatException($"{where}: \"{name}\" must be true or false");
}
