using System.Text.Json.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>One catalogue named by the settings file.</summary>
public sealed class CatalogReference
{
    /// <summary>Primary key of the catalogue's location, <see cref="ContentSystem.MainCatalogKey"/> for the main one.</summary>
    [JsonPropertyName("primaryKey")] public string PrimaryKey { get; set; } = "";

    /// <summary>Path or URL of the catalogue bundle (or of a plain catalogue JSON file).</summary>
    [JsonPropertyName("internalId")] public string InternalId { get; set; } = "";

    /// <summary>Path or URL of the text file holding the current catalogue's hash; null when the catalogue is never checked for updates.</summary>
    [JsonPropertyName("hashId")] public string? HashId { get; set; }
}
