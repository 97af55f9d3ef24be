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

    /// <summary>Bundles first (sorted by name), then assets (sorted by address); indices into this list are stable within one catalogue.</summary>
    [JsonPropertyName("locations")] public List<CatalogLocationData> Locations { get; set; } = new();

    /// <summary>Key (address, label or bundle name) to indices into <see cref="Locations"/>.</summary>
    [JsonPropertyName("keys")] public SortedDictionary<string, List<int>> Keys { get; set; } = new(StringComparer.Ordinal);
}
