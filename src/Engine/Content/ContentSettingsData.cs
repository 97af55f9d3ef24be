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

    /// <summary>Catalogues to load, in order; the first one is the main catalogue.</summary>
    [JsonPropertyName("catalogs")] public List<CatalogReference> Catalogs { get; set; } = new();
}
