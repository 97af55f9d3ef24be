using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Kelvora.Engine.Serialization;

/// <summary>
/// Reads and writes plain records as JSON: each public field, and each public property with a
/// public setter, is the key of the same name (case matters).
/// </summary>
/// <remarks>
/// Reading starts from the record's construction defaults: a missing key leaves its member as
/// constructed, a key without a member is ignored. Nested records, arrays, lists and dictionaries
/// are read and written like the top level. Enums are numbers. Non-ASCII text is written as it is,
/// not escaped. Malformed text, or a value of the wrong kind for its member, throws a
/// <see cref="JsonException"/> whose message names the record type, the cause and where it is
/// (line and column, both from 1, and the path of the member). Safe to use from any thread.
/// </remarks>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Pretty = CreateOptions(indented: true);

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/>.</summary>
    /// <returns>The record; default (null for classes) when the text is empty, only white space, or the JSON literal null.</returns>
    /// <exception cref="JsonException">The text is not JSON, or not JSON of the shape of <typeparamref name="T"/>.</exception>
    public static T? FromJson<T>(string text) => (T?)FromJson(text, typeof(T));

    /// <summary>Reads <paramref name="text"/> as a record of <paramref name="type"/>; see <see cref="FromJson{T}"/>.</summary>
    public static object? FromJson(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(text)) return type.IsValueType ? Activator.CreateInstance(type) : null;
        try
        {
            return JsonSerializer.Deserialize(text, type, Compact);
        }
        catch (JsonException e)
        {
            throw Located(e, type, text, pathPrefix: null);
        }
    }

    /// <summary>
    /// Sets the members of <paramref name="record"/> named by the keys of <paramref name="text"/>, a
    /// JSON object; members without a key keep their values. A key whose value is an object, for a
    /// member that holds a record (a class instance, not null), fills that record the same way;
    /// every other value (including arrays, lists and structs) replaces the member's value.
    /// Empty text, white space or null change nothing.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="record"/> is a value type (a boxed copy would be filled, not the caller's value).</exception>
    /// <exception cref="JsonException">The text is not JSON, not an object, or holds a value of the wrong kind for its member; members read before the fault keep their new values.</exception>
    public static void FromJsonOverwrite(string text, object record)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(record);
        Type type = record.GetType();
        if (type.IsValueType) throw new ArgumentException($"cannot fill a value of value type {type.Name} in place; use FromJson", nameof(record));
        if (string.IsNullOrWhiteSpace(text)) return;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = Compact.MaxDepth });
        }
        catch (JsonException e)
        {
            throw Located(e, type, text, pathPrefix: null);
        }
        using (document)
        {
            if (document.RootElement.ValueKind == JsonValueKind.Null) return;
            Fill(record, document.RootElement, "$", type);
        }
    }

    /// <summary>Writes <paramref name="record"/> as JSON, on one line or, when <paramref name="pretty"/>, indented over several.</summary>
    public static string ToJson(object record, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, record.GetType(), pretty ? Pretty : Compact);
    }

    private static void Fill(object record, JsonElement element, string path, Type root)
    {
        Type type = record.GetType();
        JsonTypeInfo info = Compact.GetTypeInfo(type);
        if (info.Kind != JsonTypeInfoKind.Object)
            throw new JsonException($"cannot fill {type.Name} from JSON: it is not a record with members (at {path})", path, null, null);
        if (element.ValueKind != JsonValueKind.Object)
            throw new JsonException($"cannot fill {type.Name} from JSON: expected an object, found {element.ValueKind} (at {path})", path, null, null);
        foreach (JsonProperty property in element.EnumerateObject())
        {
            JsonPropertyInfo? member = info.Properties.FirstOrDefault(p => p.Name == property.Name);
            if (member?.Set == null) continue;
            string memberPath = path + "." + property.Name;
            object? current = member.Get?.Invoke(record);
            if (property.Value.ValueKind == JsonValueKind.Object && current != null && !current.GetType().IsValueType
                && Compact.GetTypeInfo(current.GetType()).Kind == JsonTypeInfoKind.Object)
            {
                Fill(current, property.Value, memberPath, root);
                continue;
            }
            object? value;
            try
            {
                value = property.Value.Deserialize(member.PropertyType, Compact);
            }
            catch (JsonException e)
            {
                throw Located(e, root, text: null, pathPrefix: memberPath);
            }
            member.Set(record, value);
        }
    }

    /// <summary>A <see cref="JsonException"/> that says, in its message, what failed and where.</summary>
    private static JsonException Located(JsonException error, Type type, string? text, string? pathPrefix)
    {
        // The reader's own suffixes (position, advice about its options) are replaced by ours.
        string cause = error.Message.Replace(" Change the reader options.", "", StringComparison.Ordinal);
        foreach (string marker in new[] { " Path: ", " LineNumber: " })
        {
            int at = cause.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) cause = cause[..at];
        }
        string? path = pathPrefix == null ? error.Path
            : error.Path is null or "$" ? pathPrefix
            : pathPrefix + error.Path[1..];
        var where = new List<string>();
        if (text != null && error.LineNumber is long line && error.BytePositionInLine is long bytes)
            where.Add($"line {line + 1}, column {Column(text, line, bytes)}");
        if (!string.IsNullOrEmpty(path)) where.Add("at " + path);
        string location = where.Count > 0 ? $" ({string.Join(", ", where)})" : "";
        return new JsonException($"cannot read {type.Name} from JSON: {cause.TrimEnd()}{location}", path, error.LineNumber, error.BytePositionInLine, error);
    }

    /// <summary>The column, from 1 and in characters, of a byte offset within a line of <paramref name="text"/>.</summary>
    private static long Column(string text, long line, long bytePosition)
    {
        int start = 0;
        for (long l = 0; l < line && start >= 0; l++)
        {
            start = text.IndexOf('\n', start);
            if (start >= 0) start++;
        }
        if (start < 0) return bytePosition + 1;
        int end = text.IndexOf('\n', start);
        string lineText = end < 0 ? text[start..] : text[start..end];
        byte[] lineBytes = System.Text.Encoding.UTF8.GetBytes(lineText);
        int count = (int)Math.Min(bytePosition, lineBytes.Length);
        return System.Text.Encoding.UTF8.GetCharCount(lineBytes, 0, count) + 1;
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            // Only what can be read back is written.
            IgnoreReadOnlyFields = true,
            IgnoreReadOnlyProperties = true,
            WriteIndented = indented,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        options.MakeReadOnly();
        return options;
    }
}
