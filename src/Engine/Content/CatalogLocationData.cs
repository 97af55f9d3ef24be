using System.Text.Json.Serialization;

namespace Kelvora.Engine.Content;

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
