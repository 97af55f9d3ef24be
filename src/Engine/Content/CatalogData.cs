using System.Text.Json.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>
/// A content catalogue: every location (bundles and the assets inside them) and the keys
/// (addresses, labels, bundle names) that lead to them. Stored as "catalog.json" inside the
/// catalogue bundle.
/// </summary>
public sealed class CatalogData
{
    /// <summary>Version of this file's layout; readers refuse layouts newer than theirs.</summary>
    [JsonPropertyName("formatVersion")] public int FormatVersion { get; set; } = ContentFormats.FormatVersion;

    /// <summary>The release this catalogue belongs to, the same as its settings'; 0 in catalogues from before releases were numbered.</summary>
    [JsonPropertyName("release")] public long Release { get; set; }

    /// <summary>Bundles first (sorted by name), then assets (sorted by address); indices into this list are stable within one catalogue.</summary>
    [JsonPropertyName("locations")] public List<CatalogLocationData> Locations { get; set; } = new();

    /// <summary>Key (address, label or bundle name) to indices into <see cref="Locations"/>.</summary>
    [JsonPropertyName("keys")] public SortedDictionary<string, List<int>> Keys { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>One location of a catalogue.</summary>
public sealed class CatalogLocationData
{
    /// <summary>The bundle's file name, or the asset's address.</summary>
    [JsonPropertyName("primaryKey")] public string PrimaryKey { get; set; } = "";

    /// <summary>For bundles the path or URL of the file; for assets the entry's path inside its bundle.</summary>
    [JsonPropertyName("internalId")] public string InternalId { get; set; } = "";

    /// <summary><see cref="ContentProviders.Bundle"/> or <see cref="ContentProviders.Asset"/>.</summary>
    [JsonPropertyName("provider")] public string Provider { get; set; } = "";

    /// <summary>For assets the kind of content ("Texture", "Text", "Bytes", ...); null for bundles.</summary>
    [JsonPropertyName("kind")] public string? Kind { get; set; }

    /// <summary>Indices of the locations that must be loaded first (an asset's bundle).</summary>
    [JsonPropertyName("dependencies")] public List<int> Dependencies { get; set; } = new();

    /// <summary>Bundle request options; present exactly for bundle locations.</summary>
    [JsonPropertyName("bundle")] public BundleRequestOptions? Bundle { get; set; }
}
