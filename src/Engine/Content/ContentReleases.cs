using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>The newest release installed on one catalogue line: its number and the name the launcher knows it by.</summary>
/// <param name="Release">The release number, from the signed settings and catalogue.</param>
/// <param name="Name">The catalogue (or settings file) name of that release.</param>
public sealed record InstalledRelease(
    [property: JsonPropertyName("release")] long Release,
    [property: JsonPropertyName("name")] string Name);

/// <summary>An offered release judged against the newest one installed on its line.</summary>
/// <param name="Line">The catalogue line.</param>
/// <param name="Offered">The release offered.</param>
/// <param name="Installed">The newest release installed on the line; 0 when none is.</param>
public readonly record struct ReleaseOffer(string Line, long Offered, long Installed)
{
    /// <summary>Whether the offer may be used: it is not older than what is installed.</summary>
    public bool Acceptable => Offered >= Installed;

    /// <summary>The log line of a refusal, naming both numbers.</summary>
    public string Refusal => $"refused release {Offered} on the '{Line}' line: it is older than the installed release {Installed}";
}

/// <summary>
/// The newest release installed per catalogue line ("normal", "audit", "development"), kept in
/// <see cref="FileName"/> beside the bundle cache, so that signed but older content (a replayed
/// version reply, a stale mirror) is never used over newer content. A line's record only grows
/// and is written atomically. A caller with several sources asks <see cref="Judge"/> for each
/// offer and passes over the ones that are not acceptable.
/// </summary>
public static class ContentReleases
{
    /// <summary>The record's file name under the persistent data folder.</summary>
    public const string FileName = "content-releases.json";

    /// <summary>The line of release builds.</summary>
    public const string NormalLine = "normal";

    /// <summary>The line of a build under review (audit mode), whose catalogue is its own.</summary>
    public const string AuditLine = "audit";

    /// <summary>The line of development (non-release) builds.</summary>
    public const string DevelopmentLine = "development";

    private static string RecordPath => Path.Combine(ContentSystem.PersistentDataPath, FileName);

    /// <summary>The newest release installed on <paramref name="line"/>, or null when none is recorded.</summary>
    public static InstalledRelease? Installed(string line) => Read().GetValueOrDefault(line);

    /// <summary>Judges the offered <paramref name="release"/> against the newest installed on <paramref name="line"/>.</summary>
    public static ReleaseOffer Judge(string line, long release) => new(line, release, Installed(line)?.Release ?? 0);

    /// <summary>
    /// Records that <paramref name="release"/> (known as <paramref name="name"/>) is installed on
    /// <paramref name="line"/>: its content is complete in the cache. An older release than the
    /// one recorded changes nothing.
    /// </summary>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public static void Record(string line, long release, string name)
    {
        var records = Read();
        if (records.TryGetValue(line, out var known) && (known.Release > release || known == new InstalledRelease(release, name))) return;
        records[line] = new InstalledRelease(release, name);
        Serialization.AtomicFile.Write(RecordPath, JsonSerializer.SerializeToUtf8Bytes(records, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// The release of a settings file and its catalogue file on disk, checked as the content system
    /// checks them when it loads them: with <paramref name="publicKey"/>, each must carry a valid
    /// signature for its own name, and both must be of one release.
    /// </summary>
    /// <exception cref="ContentException">A file is missing, too long, unreadable, unsigned or altered, or the two are of different releases.</exception>
    public static long ReleaseOf(string settingsPath, string catalogPath, string? publicKey, long maxBytes)
    {
        long settingsRelease = ContentFormats.ReadSettings(ReadChecked(settingsPath, publicKey, maxBytes, out long? signedSettings), settingsPath).Release;
        byte[] catalogFile = ReadChecked(catalogPath, publicKey, maxBytes, out long? signedCatalog);
        long catalogRelease = ContentFormats.ReadCatalog(ContentFormats.ExtractCatalogJson(catalogFile, catalogPath, maxBytes * ContentSystem.CatalogInflationLimit), catalogPath).Release;
        ContentFormats.RequireSignedRelease(settingsRelease, signedSettings, settingsPath);
        ContentFormats.RequireSignedRelease(catalogRelease, signedCatalog, catalogPath);
        ContentFormats.RequireOneRelease(settingsRelease, catalogRelease, catalogPath);
        return settingsRelease;
    }

    private static byte[] ReadChecked(string path, string? publicKey, long maxBytes, out long? signedRelease)
    {
        signedRelease = null;
        byte[] bytes = ReadBounded(path, maxBytes) ?? throw new ContentException($"'{path}' does not exist");
        if (publicKey != null)
            signedRelease = ContentSignature.Require(bytes, ReadBounded(path + ContentSignature.Extension, maxBytes), publicKey, path, Path.GetFileName(path));
        return bytes;
    }

    private static byte[]? ReadBounded(string path, long maxBytes)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return null;
            if (file.Length > maxBytes) throw new ContentException($"'{path}' has {file.Length} bytes, more than the {maxBytes} bytes allowed");
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"could not read '{path}': {e.Message}", e);
        }
    }

    private static Dictionary<string, InstalledRelease> Read()
    {
        try
        {
            if (!File.Exists(RecordPath)) return new(StringComparer.Ordinal);
            return JsonSerializer.Deserialize<Dictionary<string, InstalledRelease>>(File.ReadAllBytes(RecordPath)) is { } records
                ? new Dictionary<string, InstalledRelease>(records, StringComparer.Ordinal)
                : new(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Unreadable, it protects nothing; written again by the next installation.
            Runtime.Log.Warning($"the record of installed releases '{RecordPath}' cannot be read ({e.Message}); it counts as empty");
            return new(StringComparer.Ordinal);
        }
    }
}
