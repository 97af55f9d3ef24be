using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvora.Engine.Content;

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
