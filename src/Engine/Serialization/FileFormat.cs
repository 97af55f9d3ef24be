/*
 * Holds the vocabulary shared by loading and saving, plus the first two steps of a load. Parse
 * turns the bytes into a document, then CheckHeader confirms the root's format marker and version
 * before other keys are read, as AssetFile.Load does. Both report bad input as a
 * SceneFileException: Parse builds one with line and position, CheckHeader gets one from the
 * FileContext. The caller owns the parsed document and must not dispose it while still reading its
 * elements.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kelvora.Engine.Serialization;

/// <summary>Keys and markers of the scene, template and asset files, and the JSON settings both sides use.</summary>
internal static class FileFormat
{
    /// <summary>The version written; files of this version or older are read.</summary>
    public const int Version = 1;

    /// <summary>
    /// CheckHeader compares these markers exactly, case included, so changing one makes existing
    /// files of that kind unreadable.
    /// </summary>
    public const string SceneFormat = "kelvora.scene";
    public const string TemplateFormat = "kelvora.template";
    public const string AssetFormat = "kelvora.asset";

    public const string FormatKey = "format";
    public const string VersionKey = "version";
    public const string NameKey = "name";
    public const string ObjectsKey = "objects";
    public const string TypeKey = "type";
    public const string FieldsKey = "fields";

    public const string IdKey = "id";
    public const string TagKey = "tag";
    public const string LayerKey = "layer";
    public const string ActiveKey = "active";
    public const string HideFlagsKey = "hideFlags";
    public const string ParentKey = "parent";
    public const string TransformKey = "transform";
    public const string LocalPositionKey = "localPosition";
    public const string LocalRotationKey = "localRotation";
    public const string LocalScaleKey = "localScale";
    public const string ComponentsKey = "components";

    public const string RefKey = "ref";
    public const string TemplateKey = "template";
    public const string AssetKey = "asset";
    public const string PathKey = "path";

    // Text stays readable (Chinese labels are written as they are); the files are never embedded in HTML.
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    /// <summary>
    /// Nesting deeper than 256 levels raises a JsonException, which Parse reports as malformed
    /// JSON, just like a trailing comma.
    /// </summary>
    public static readonly JsonDocumentOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        MaxDepth = 256,
    };

    /// <summary>Parses a file's text; malformed text becomes an error with its line and position.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> bytes, string file)
    {
        var span = bytes.Span;
        // The JSON parser rejects a UTF-8 byte order mark, so it is sliced off without copying.
        // Reported positions therefore count from after the mark.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) bytes = bytes[3..];
        try
        {
            return JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long position = (e.BytePositionInLine ?? 0) + 1;
            throw new SceneFileException($"{file}: malformed JSON at line {line}, position {position}: {e.Message}",
                file, null, null, null, line, position, e);
        }
    }

    /// <summary>Checks that the root is an object of <paramref name="expectedFormat"/> in a version this engine reads.</summary>
    public static void CheckHeader(JsonElement root, string expectedFormat, FileContext context)
    {
        // Must come first, because TryGetProperty throws InvalidOperationException on anything but
        // an object.
        if (root.ValueKind != JsonValueKind.Object) throw context.Error($"expected a JSON object at the top, found {Describe(root)}");
        if (!root.TryGetProperty(FormatKey, out var format) || format.ValueKind != JsonValueKind.String)
            throw context.Error($"not a {expectedFormat} file: no \"{FormatKey}\"");
        if (format.GetString() != expectedFormat)
            throw context.Error($"is a \"{format.GetString()}\" file, expected \"{expectedFormat}\"");
        if (!root.TryGetProperty(VersionKey, out var version) || !version.TryGetInt32(out int v) || v < 1)
            throw context.Error($"no valid \"{VersionKey}\" (a whole number from 1)");
        // With Version at 1 only 1 passes: 0 fails the check above and 2 fails here.
        if (v > Version) throw context.Error($"format version {v} is newer than this engine reads ({Version})");
    }

    /// <summary>
    /// Wording for "found ..." in error messages. Numbers appear as written in the file, and long
    /// strings are cut.
    /// </summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// A 41-character string becomes its first 40 characters plus three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
