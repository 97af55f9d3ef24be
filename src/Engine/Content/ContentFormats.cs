using System.IO.Compression;
using System.Text.Json;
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

/// <summary>What the content system knows about a bundle before fetching it: its name, size and checksum.</summary>
public sealed class BundleRequestOptions
{
    /// <summary>The bundle's file name.</summary>
    [JsonPropertyName("bundleName")] public string BundleName { get; set; } = "";

    /// <summary>Size of the bundle file in bytes.</summary>
    [JsonPropertyName("size")] public long Size { get; set; }

    /// <summary>SHA-256 of the bundle file, lower-case hexadecimal.</summary>
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";

    /// <summary>Patches that make this bundle from bundles of earlier releases (see <see cref="BundlePatch"/>); null when there are none. Readers that do not know patches ignore the field.</summary>
    [JsonPropertyName("patches"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<BundlePatchData>? Patches { get; set; }
}

/// <summary>A patch that makes a bundle from an older bundle, served beside the bundle.</summary>
public sealed class BundlePatchData
{
    /// <summary>The older bundle's file name (its primary key in the cache).</summary>
    [JsonPropertyName("from")] public string From { get; set; } = "";

    /// <summary>Size of the older bundle in bytes.</summary>
    [JsonPropertyName("fromSize")] public long FromSize { get; set; }

    /// <summary>SHA-256 of the older bundle, lower-case hexadecimal.</summary>
    [JsonPropertyName("fromSha256")] public string FromSha256 { get; set; } = "";

    /// <summary>The patch's file name, in the same folder as the bundle.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Size of the patch file in bytes.</summary>
    [JsonPropertyName("size")] public long Size { get; set; }

    /// <summary>SHA-256 of the patch file, lower-case hexadecimal.</summary>
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
}

/// <summary>Names of the location providers used in catalogues and settings.</summary>
public static class ContentProviders
{
    // Settings and catalogue locations are made by the content system itself; bundles and assets come from catalogues.
    /// <summary>The settings file's location.</summary>
    public const string Settings = "Settings";
    /// <summary>A catalogue bundle's location.</summary>
    public const string Catalog = "Catalog";
    /// <summary>The file holding a remote catalogue's hash, read to decide whether to fetch it again.</summary>
    public const string CatalogHash = "CatalogHash";
    /// <summary>A bundle archive, local or remote.</summary>
    public const string Bundle = "Bundle";
    /// <summary>An asset inside a bundle, loaded by the provider for the requested type.</summary>
    public const string Asset = "Asset";
}

/// <summary>Reading and writing the content files shared by the build tool and the client.</summary>
public static class ContentFormats
{
    /// <summary>Layout version written into settings and catalogues.</summary>
    public const int FormatVersion = 1;

    /// <summary>Name of the catalogue's entry inside the catalogue bundle.</summary>
    public const string CatalogEntryName = "catalog.json";

    /// <summary>Timestamp written on every archive entry so that builds are reproducible.</summary>
    public static readonly DateTimeOffset EntryTimestamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private static readonly JsonSerializerOptions ReadOptions = new() { ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>Indented UTF-8 JSON with properties in declaration order and nulls left out, so equal values give equal bytes.</summary>
    public static byte[] Serialize<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, WriteOptions);

    /// <summary>Parses a settings file; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="ContentException">The text is not a settings file this reader understands.</exception>
    public static ContentSettingsData ReadSettings(byte[] json, string source)
    {
        var settings = Parse<ContentSettingsData>(json, source, "settings");
        CheckVersion(settings.FormatVersion, source);
        if (settings.Catalogs.Count == 0) throw new ContentException($"settings '{source}' name no catalogue");
        foreach (var c in settings.Catalogs)
            if (c.PrimaryKey.Length == 0 || c.InternalId.Length == 0)
                throw new ContentException($"settings '{source}': a catalogue entry lacks its primaryKey or internalId");
        return settings;
    }

    /// <summary>Parses a catalogue and checks that every index it holds is in range.</summary>
    /// <exception cref="ContentException">The text is not a valid catalogue.</exception>
    public static CatalogData ReadCatalog(byte[] json, string source)
    {
        var catalog = Parse<CatalogData>(json, source, "catalogue");
        CheckVersion(catalog.FormatVersion, source);
        int count = catalog.Locations.Count;
        for (int i = 0; i < count; i++)
        {
            var loc = catalog.Locations[i];
            if (loc.PrimaryKey.Length == 0) throw new ContentException($"catalogue '{source}': location {i} has no primaryKey");
            if (loc.Provider == ContentProviders.Bundle && loc.Bundle == null)
                throw new ContentException($"catalogue '{source}': bundle location '{loc.PrimaryKey}' has no bundle options");
            // Bundle keys name files in the cache: a separator or a dot name would reach outside it.
            if (loc.Provider == ContentProviders.Bundle && !IsPlainFileName(loc.PrimaryKey))
                throw new ContentException($"catalogue '{source}': bundle key '{loc.PrimaryKey}' is not a plain file name");
            foreach (int d in loc.Dependencies)
                if (d < 0 || d >= count || d == i)
                    throw new ContentException($"catalogue '{source}': location '{loc.PrimaryKey}' has a bad dependency index {d}");
        }
        foreach (var (key, indices) in catalog.Keys)
            foreach (int index in indices)
                if (index < 0 || index >= count)
                    throw new ContentException($"catalogue '{source}': key '{key}' has a bad location index {index}");
        return catalog;
    }

    /// <summary>
    /// The catalogue JSON inside a catalogue file: the "catalog.json" entry when the bytes are a
    /// bundle (zip archive), otherwise the bytes themselves. The entry is inflated to
    /// <paramref name="maxBytes"/> at most, whatever the archive claims.
    /// </summary>
    /// <exception cref="ContentException">The archive is unreadable, lacks the entry, or the entry inflates past <paramref name="maxBytes"/>.</exception>
    public static byte[] ExtractCatalogJson(byte[] file, string source, long maxBytes = long.MaxValue)
    {
        if (file.Length < 4 || file[0] != 'P' || file[1] != 'K') return file;
        try
        {
            using var archive = new ZipArchive(new MemoryStream(file), ZipArchiveMode.Read);
            var entry = archive.GetEntry(CatalogEntryName)
                ?? throw new ContentException($"catalogue bundle '{source}' has no '{CatalogEntryName}' entry");
            string tooLarge = $"catalogue bundle '{source}': '{CatalogEntryName}' inflates to more than the {maxBytes} bytes allowed";
            if (entry.Length > maxBytes) throw new ContentException(tooLarge);
            using var stream = entry.Open();
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = stream.Read(chunk)) > 0)
            {
                if (buffer.Length + read > maxBytes) throw new ContentException(tooLarge);
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"catalogue bundle '{source}' is not a readable archive: {e.Message}", e);
        }
    }

    /// <summary>Throws unless a signed file's own release equals the release its signature was made for (null: not signed).</summary>
    /// <exception cref="ContentException">They differ.</exception>
    public static void RequireSignedRelease(long fileRelease, long? signedRelease, string source)
    {
        if (signedRelease is long signed && signed != fileRelease)
            throw new ContentException($"'{source}' says release {fileRelease} but is signed as release {signed}", ContentFailure.Damaged);
    }

    /// <summary>Throws unless a catalogue is of the settings' release: settings and catalogues of two releases are never mixed.</summary>
    /// <exception cref="ContentException">They differ.</exception>
    public static void RequireOneRelease(long settingsRelease, long catalogRelease, string catalogSource)
    {
        if (settingsRelease != catalogRelease)
            throw new ContentException($"catalogue '{catalogSource}' is of release {catalogRelease} and its settings of release {settingsRelease}: files of two releases are not mixed",
                ContentFailure.Damaged);
    }

    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <summary>Lower-case hexadecimal SHA-256 of <paramref name="data"/>.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(data));

    private static T Parse<T>(byte[] json, string source, string what) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, ReadOptions)
                ?? throw new ContentException($"{what} '{source}' is empty (JSON null)");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{what} '{source}' is not valid JSON: {e.Message}", e);
        }
    }

    private static void CheckVersion(int version, string source)
    {
        if (version < 1 || version > FormatVersion)
            throw new ContentException($"'{source}' has format version {version}; this reader understands 1 to {FormatVersion}");
    }
}
