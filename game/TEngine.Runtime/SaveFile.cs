using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Engine.Serialization;

namespace TEngine;

/// <summary>What reading a save file found.</summary>
public enum SaveReadStatus
{
    /// <summary>There is no save file.</summary>
    Missing,

    /// <summary>The save was read; its body is in <see cref="SaveReadResult.Body"/>.</summary>
    Loaded,

    /// <summary>The file is not a whole save of this format: truncated, garbage, another format, or a body the reader rejected.</summary>
    Unreadable,

    /// <summary>The file was written by a newer game in a format version this one cannot read.</summary>
    Newer,
}

/// <summary>The outcome of <see cref="SaveFile.Read"/>: the body when loaded, otherwise a message that says what is wrong with which file.</summary>
public sealed record SaveReadResult(SaveReadStatus Status, JsonObject? Body, int Version, string Message);

/// <summary>
/// Save files in the persistent data folder: one JSON object <c>{"format": NAME, "version": N, "body": {…}}</c>,
/// written atomically so a crash leaves the old save or the new one, never a mix.
/// </summary>
/// <remarks>
/// Reading never throws for a bad file and never changes it: the caller decides whether to keep
/// it aside (<see cref="KeepAside"/>) before saving again.
/// </remarks>
public static class SaveFile
{
    /// <summary>Writes <paramref name="body"/> as version <paramref name="version"/> of <paramref name="format"/> to <paramref name="path"/>, atomically.</summary>
    /// <exception cref="IOException">The file cannot be written; the old save is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written; the old save is unchanged.</exception>
    public static void Write(string path, string format, int version, JsonObject body)
    {
        var file = new JsonObject { ["format"] = format, ["version"] = version, ["body"] = body.DeepClone() };
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(file.ToJsonString()));
    }

    /// <summary>
    /// Reads the save at <paramref name="path"/> if it is <paramref name="format"/> at a version
    /// from 1 to <paramref name="newestVersion"/>.
    /// </summary>
    public static SaveReadResult Read(string path, string format, int newestVersion)
    {
        if (!File.Exists(path)) return new SaveReadResult(SaveReadStatus.Missing, null, 0, $"no save at '{path}'");
        string text;
        try { text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return Unreadable(path, e.Message);
        }
        JsonObject? file;
        try { file = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException e) { return Unreadable(path, $"not whole JSON ({e.Message})"); }
        if (file == null) return Unreadable(path, "not a JSON object");
        if (file["format"] is not JsonValue formatValue || !formatValue.TryGetValue(out string? found) || found != format)
            return Unreadable(path, $"not a \"{format}\" file");
        if (file["version"] is not JsonValue versionValue || !versionValue.TryGetValue(out int version) || version < 1)
            return Unreadable(path, "no format version");
        if (version > newestVersion)
            return new SaveReadResult(SaveReadStatus.Newer, null, version, $"save '{path}' has format version {version}; this game reads up to {newestVersion}");
        if (file["body"] is not JsonObject body) return Unreadable(path, "no body");
        return new SaveReadResult(SaveReadStatus.Loaded, body, version, $"save '{path}' loaded (format version {version})");
    }

    /// <summary>
    /// Renames the save at <paramref name="path"/> to "PATH.unreadable-STAMP" (UTC time) so a new
    /// save does not replace it; returns the new path, or null when there was no file.
    /// </summary>
    /// <exception cref="IOException">The file cannot be renamed.</exception>
    public static string? KeepAside(string path)
    {
        if (!File.Exists(path)) return null;
        string aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        File.Move(path, aside);
        return aside;
    }

    private static SaveReadResult Unreadable(string path, string why) =>
        new(SaveReadStatus.Unreadable, null, 0, $"save '{path}' cannot be read: {why}");
}
