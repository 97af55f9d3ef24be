using System.Text.Json.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>
/// The settings file the content system starts from: which catalogues to load. Written by the
/// content build as JSON; ids may hold <c>{Variable}</c> placeholders (see <see cref="ContentSystem.Variables"/>).
/// </summary>
public sealed class ContentSettingsData
{
    /// <summary>Version of this file's layout; readers refuse layouts newer than theirs.</summary>
    [JsonPropertyName("formatVersion")] public int FormatVersion { get; set; } = ContentFormats.FormatVersion;

    /// <summary>The release this file belongs to (see <see cref="ContentReleases"/>); 0 in files from before releases were numbered.</summary>
    [JsonPropertyName("release")] public long Release { get; set; }

    /// <summary>Catalogues to load, in order; the first one is the main catalogue.</summary>
    [JsonPropertyName("catalogs")] public List<CatalogReference> Catalogs { get; set; } = new();
}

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
