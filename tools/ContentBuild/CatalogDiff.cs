using System.Globalization;
using System.Text;
using Kelvora.Engine.Content;

namespace Kelvora.ContentBuild;

/// <summary>A bundle of a catalogue: its name, whether it is downloaded (remote) or ships in the package (local), its size in bytes and the first address it holds.</summary>
public sealed record CatalogBundle(string Name, bool IsRemote, long Size, string FirstAddress);

/// <summary>
/// What moving an installation from one catalogue to another costs: the remote bundles the new
/// catalogue has that the old one lacks (an installation downloads exactly these, since bundles
/// are named by their hash), the ones it no longer needs, and local bundles that changed, which
/// only a new package can bring.
/// </summary>
public sealed record CatalogDiffResult(
    string OldCatalog, string NewCatalog,
    IReadOnlyList<CatalogBundle> Downloads, IReadOnlyList<CatalogBundle> Removed, IReadOnlyList<CatalogBundle> Kept,
    IReadOnlyList<CatalogBundle> ChangedLocal, long FullDownloadBytes)
{
    /// <summary>Bytes the update downloads.</summary>
    public long DownloadBytes => Downloads.Sum(b => b.Size);

    /// <summary>
    /// The report: one line "download NAME BYTES ADDRESS" per bundle to fetch, then removed, kept
    /// and changed local bundles, and a closing line with the totals beside a full download.
    /// </summary>
    public string Format()
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"catalogue {OldCatalog} -> {NewCatalog}");
        foreach (var b in Downloads) text.AppendLine(CultureInfo.InvariantCulture, $"download {b.Name} {b.Size} {b.FirstAddress}");
        foreach (var b in Removed) text.AppendLine(CultureInfo.InvariantCulture, $"removed {b.Name} {b.Size} {b.FirstAddress}");
        foreach (var b in Kept) text.AppendLine(CultureInfo.InvariantCulture, $"kept {b.Name} {b.Size} {b.FirstAddress}");
        foreach (var b in ChangedLocal) text.AppendLine(CultureInfo.InvariantCulture, $"local-changed {b.Name} {b.Size} {b.FirstAddress} (ships in the package: needs a new client)");
        text.AppendLine(CultureInfo.InvariantCulture,
            $"total {Downloads.Count} bundles, {DownloadBytes} bytes to download; a full download is {FullDownloadBytes} bytes in {Downloads.Count + Kept.Count} bundles");
        return text.ToString();
    }
}

/// <summary>Compares two built catalogues bundle by bundle.</summary>
public static class CatalogDiff
{
    /// <summary>
    /// The bundles of the catalogue at <paramref name="path"/>: a catalogue file (the bundle or its
    /// JSON), or a server folder of a build ("server/" or its "update/catalog/" folder) holding
    /// exactly one catalogue.
    /// </summary>
    /// <exception cref="BuildInputException">The path holds no catalogue, several, or one that does not read.</exception>
    public static (string Name, IReadOnlyList<CatalogBundle> Bundles) Read(string path)
    {
        string file = FindCatalogFile(path);
        CatalogData catalog;
        try { catalog = ContentFormats.ReadCatalog(ContentFormats.ExtractCatalogJson(File.ReadAllBytes(file), file), file); }
        catch (ContentException e) { throw new BuildInputException(e.Message); }
        var firstAddress = new Dictionary<int, string>();
        foreach (var (key, indexes) in catalog.Keys)
            foreach (int index in indexes)
            {
                var location = catalog.Locations[index];
                if (location.Provider != ContentProviders.Asset || !key.StartsWith(ContentSystem.AddressPrefix, StringComparison.Ordinal)) continue;
                foreach (int dependency in location.Dependencies)
                    if (!firstAddress.TryGetValue(dependency, out var known) || string.CompareOrdinal(key, known) < 0) firstAddress[dependency] = key;
            }
        var bundles = catalog.Locations
            .Select((location, index) => (location, index))
            .Where(l => l.location.Bundle != null)
            .Select(l => new CatalogBundle(l.location.Bundle!.BundleName, !l.location.InternalId.StartsWith("{StreamingAssets}", StringComparison.Ordinal), l.location.Bundle.Size,
                firstAddress.GetValueOrDefault(l.index, "-")))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToArray();
        string name = Path.GetFileNameWithoutExtension(file);
        return (name, bundles);
    }

    /// <summary>The difference between the catalogues at <paramref name="oldPath"/> and <paramref name="newPath"/> (see <see cref="Read"/>).</summary>
    /// <exception cref="BuildInputException">Either path holds no readable catalogue.</exception>
    public static CatalogDiffResult Compare(string oldPath, string newPath)
    {
        var (oldName, oldBundles) = Read(oldPath);
        var (newName, newBundles) = Read(newPath);
        var oldNames = oldBundles.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        var newNames = newBundles.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        var remote = newBundles.Where(b => b.IsRemote).ToArray();
        return new CatalogDiffResult(oldName, newName,
            Downloads: remote.Where(b => !oldNames.Contains(b.Name)).ToArray(),
            Removed: oldBundles.Where(b => b.IsRemote && !newNames.Contains(b.Name)).ToArray(),
            Kept: remote.Where(b => oldNames.Contains(b.Name)).ToArray(),
            ChangedLocal: newBundles.Where(b => !b.IsRemote && !oldNames.Contains(b.Name)).ToArray(),
            FullDownloadBytes: remote.Sum(b => b.Size));
    }

    private static string FindCatalogFile(string path)
    {
        if (File.Exists(path)) return path;
        if (!Directory.Exists(path)) throw new BuildInputException($"'{path}' is neither a catalogue file nor a build folder");
        string folder = new[] { Path.Combine(path, "update", "catalog"), Path.Combine(path, "server", "update", "catalog"), path }.First(Directory.Exists);
        var catalogs = Directory.GetFiles(folder, "catalog_*.bundle").Concat(Directory.GetFiles(folder, "*.bundle").Where(f => File.Exists(Path.ChangeExtension(f, ".hash")))).Distinct().ToArray();
        return catalogs.Length switch
        {
            1 => catalogs[0],
            0 => throw new BuildInputException($"'{folder}' holds no catalogue bundle"),
            _ => throw new BuildInputException($"'{folder}' holds {catalogs.Length} catalogues ({string.Join(", ", catalogs.Select(Path.GetFileName))}); name the catalogue file"),
        };
    }
}
