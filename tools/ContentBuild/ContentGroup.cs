using System.Text.Json.Serialization;

namespace Kelvora.ContentBuild;

/// <summary>One group of the manifest.</summary>
public sealed class ContentGroup
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Files or folders (all files below) relative to the content folder.</summary>
    [JsonPropertyName("entries")] public List<string> Entries { get; set; } = new();

    /// <summary>Labels given to every asset of the group.</summary>
    [JsonPropertyName("labels")] public List<string> Labels { get; set; } = new();

    /// <summary>"local": shipped in the package; "remote": downloaded from the content server.</summary>
    [JsonPropertyName("location")] public string Location { get; set; } = "local";

    /// <summary>"together": one bundle for the group; "separately": one bundle per entry.</summary>
    [JsonPropertyName("packing")] public string Packing { get; set; } = "together";

    /// <summary>When set, the pictures of each of the group's bundles are packed onto atlas pages with these settings.</summary>
    [JsonPropertyName("atlas")] public AtlasSettings? Atlas { get; set; }

    public bool IsRemote => Location == "remote";
}
