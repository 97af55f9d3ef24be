/*
 * Reads two built catalogues and sorts their bundles into what an update downloads, drops, keeps
 * or can only get from a new package. Compare calls Read for each path; Read finds the file,
 * parses it and turns each bundle location into a CatalogBundle. Bundles are matched by name
 * alone, so the result relies on changed content getting a new name. Bad input surfaces as
 * BuildInputException.
 */
using Kelvora.Engine.Content;

namespace Kelvora.ContentBuild;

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
        // Maps a bundle's index in Locations to the ordinally smallest address among the assets
        // that depend on it, a readable hint of what the bundle holds.
        var firstAddress = new Dictionary<int, string>();
        foreach (var (key, indexes) in catalog.Keys)
            foreach (int index in indexes)
            {
                var location = catalog.Locations[index];
                if (location.Provider != ContentProviders.Asset || !key.StartsWith(ContentSystem.AddressPrefix, StringComparison.Ordinal)) continue;
                // Keeping the smallest key makes the result independent of the order of Keys: of
                // two addresses ending in "b" and "a" but otherwise equal, the one ending in "a"
                // wins whichever comes first.
                foreach (int dependency in location.Dependencies)
                    if (!firstAddress.TryGetValue(dependency, out var known) || string.CompareOrdinal(key, known) < 0) firstAddress[dependency] = key;
            }
        // The index is attached before the filter because firstAddress is keyed by position in the
        // full Locations list; numbering after Where would pair bundles with the wrong addresses.
        // A bundle no address depends on shows "-", and one whose internal id starts with
        // {StreamingAssets} is local.
        var bundles = catalog.Locations
            .Select((location, index) => (location, index))
            .Where(l => l.location.Bundle != null)
            .Select(l => new CatalogBundle(l.location.Bundle!.BundleName, !l.location.InternalId.StartsWith("{StreamingAssets}", StringComparison.Ordinal), l.location.Bundle.Size,
                firstAddress.GetValueOrDefault(l.index, "-"), l.location.Bundle.Patches ?? []))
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
        // Both sets hold local and remote names, so a bundle that moved from the package to the
        // server counts as kept, not as a download. With remote bundles A, B in the old catalogue
        // and B, C in the new, C is downloaded, A removed and B kept, and the full download is B +
        // C.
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
        // The most specific folder wins. The path itself comes last and is known to exist from the
        // check above, so First finds a match.
        string folder = new[] { Path.Combine(path, "update", "catalog"), Path.Combine(path, "server", "update", "catalog"), path }.First(Directory.Exists);
        // A catalogue is recognised by its "catalog_" name or by a ".hash" file beside it; other
        // bundles in the folder are ignored. Distinct is needed because a file can meet both tests
        // and would otherwise count as two catalogues.
        var catalogs = Directory.GetFiles(folder, "catalog_*.bundle").Concat(Directory.GetFiles(folder, "*.bundle").Where(f => File.Exists(Path.ChangeExtension(f, ".hash")))).Distinct().ToArray();
        return catalogs.Length switch
        {
            1 => catalogs[0],
            0 => throw new BuildInputException($"'{folder}' holds no catalogue bundle"),
            _ => throw new BuildInputException($"'{folder}' holds {catalogs.Length} catalogues ({string.Join(", ", catalogs.Select(Path.GetFileName))}); name the catalogue file"),
        };
    }
}
