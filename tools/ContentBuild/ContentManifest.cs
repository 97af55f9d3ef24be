using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Kelvora.ContentBuild;

/// <summary>
/// What to build: groups of content files, each packed into bundles that ship in the package
/// (local) or are served by the content server (remote).
/// </summary>
public sealed class ContentManifest
{
    /// <summary>Base URL of the content server written into remote ids; "{ContentServer}" lets the client fill it in at run time.</summary>
    [JsonPropertyName("remoteUrl")] public string RemoteUrl { get; set; } = "{ContentServer}";

    [JsonPropertyName("groups")] public List<ContentGroup> Groups { get; set; } = new();

    /// <summary>Loading background pictures copied to the server's "update/bg/", relative to the manifest file.</summary>
    [JsonPropertyName("backgrounds")] public List<string> Backgrounds { get; set; } = new();

    /// <summary>
    /// Extra keys for single assets: key to a file path inside the content folder. The asset stays
    /// at its own address as well; the key only adds a second way to find it (a short name such as "GameScene").
    /// </summary>
    [JsonPropertyName("addresses")] public Dictionary<string, string> Addresses { get; set; } = new(StringComparer.Ordinal);

    private static readonly Regex NamePattern = new("^[A-Za-z0-9_-]+$", RegexOptions.CultureInvariant);

    /// <summary>Reads and checks a manifest file.</summary>
    /// <exception cref="BuildInputException">The file is missing, not JSON, or describes an invalid build.</exception>
    public static ContentManifest Load(string path)
    {
        if (!File.Exists(path)) throw new BuildInputException($"manifest '{path}' does not exist");
        ContentManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<ContentManifest>(File.ReadAllBytes(path), new JsonSerializerOptions
            {
                UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new BuildInputException($"manifest '{path}': {e.Message}");
        }
        if (manifest == null) throw new BuildInputException($"manifest '{path}' is empty");
        manifest.Check(path);
        return manifest;
    }

    private void Check(string path)
    {
        if (Groups.Count == 0) throw new BuildInputException($"manifest '{path}': \"groups\" is empty");
        if (RemoteUrl.Length == 0 || RemoteUrl.EndsWith('/')) throw new BuildInputException($"manifest '{path}': \"remoteUrl\" must be a base URL without a trailing '/'");
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < Groups.Count; i++)
        {
            var g = Groups[i];
            string where = $"manifest '{path}', group {i}";
            if (g.Name == null || !NamePattern.IsMatch(g.Name)) throw new BuildInputException($"{where}: \"name\" must be letters, digits, '_' or '-'");
            where += $" ('{g.Name}')";
            if (!names.Add(g.Name)) throw new BuildInputException($"{where}: the name is used twice");
            if (g.Location is not ("local" or "remote")) throw new BuildInputException($"{where}: \"location\" must be \"local\" or \"remote\", not \"{g.Location}\"");
            if (g.Packing is not ("together" or "separately")) throw new BuildInputException($"{where}: \"packing\" must be \"together\" or \"separately\", not \"{g.Packing}\"");
            if (g.Entries.Count == 0) throw new BuildInputException($"{where}: \"entries\" is empty");
            if (g.Atlas is { } atlas && (atlas.MaxPageSize is < 64 or > 8192 || (atlas.MaxPageSize & (atlas.MaxPageSize - 1)) != 0 || atlas.Padding is < 1 or > 16))
                throw new BuildInputException($"{where}: \"atlas\" takes a \"maxPageSize\" that is a power of two from 64 to 8192 and a \"padding\" from 1 to 16");
            foreach (var label in g.Labels)
                if (string.IsNullOrWhiteSpace(label)) throw new BuildInputException($"{where}: a label is empty");
            foreach (var entry in g.Entries)
                if (string.IsNullOrWhiteSpace(entry) || Path.IsPathRooted(entry) || entry.Replace('\\', '/').Split('/').Contains(".."))
                    throw new BuildInputException($"{where}: entry \"{entry}\" must be a path inside the content folder");
        }
        foreach (var (key, file) in Addresses)
        {
            if (string.IsNullOrWhiteSpace(key)) throw new BuildInputException($"manifest '{path}': an \"addresses\" key is empty");
            if (string.IsNullOrWhiteSpace(file) || Path.IsPathRooted(file) || file.Replace('\\', '/').Split('/').Contains(".."))
                throw new BuildInputException($"manifest '{path}': address '{key}' must name a file inside the content folder, not \"{file}\"");
            if (Groups.Any(g => g.Labels.Contains(key, StringComparer.Ordinal)))
                throw new BuildInputException($"manifest '{path}': address '{key}' is also a label");
        }
        foreach (var bg in Backgrounds)
            if (string.IsNullOrWhiteSpace(bg) || Path.GetFileName(bg).Length == 0)
                throw new BuildInputException($"manifest '{path}': background \"{bg}\" is not a file name");
    }
}
