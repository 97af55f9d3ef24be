using System.Security.Cryptography;
using Kelvora.Engine.Content;

namespace Kelvora.Drills;

/// <summary>Compares an installation's bundle cache with the catalogue it uses.</summary>
public static class CacheCheck
{
    /// <summary>The remote bundles (downloaded, not shipped in the package) that the catalogue bundle names.</summary>
    public static IReadOnlyList<CatalogLocationData> RemoteBundles(string catalogueBundle)
    {
        var catalog = ContentFormats.ReadCatalog(ContentFormats.ExtractCatalogJson(File.ReadAllBytes(catalogueBundle), catalogueBundle), catalogueBundle);
        return catalog.Locations.Where(l => l.Bundle != null && !l.InternalId.StartsWith("{StreamingAssets}", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>
    /// The remote bundles the catalogue names that are missing from the cache of
    /// <paramref name="dataFolder"/> or do not match the catalogue's size and SHA-256.
    /// </summary>
    public static IReadOnlyList<string> Problems(string dataFolder, string catalogueBundle)
    {
        var problems = new List<string>();
        foreach (var location in RemoteBundles(catalogueBundle))
        {
            string path = CachedPath(dataFolder, location.PrimaryKey);
            if (!File.Exists(path))
            {
                problems.Add($"{location.PrimaryKey}: not in the cache");
                continue;
            }
            byte[] bytes = File.ReadAllBytes(path);
            string hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            if (bytes.Length != location.Bundle!.Size || !string.Equals(hash, location.Bundle.Sha256, StringComparison.OrdinalIgnoreCase))
                problems.Add($"{location.PrimaryKey}: {bytes.Length} bytes with SHA-256 {hash}, the catalogue says {location.Bundle.Size} with {location.Bundle.Sha256}");
        }
        return problems;
    }

    public static string CachedPath(string dataFolder, string primaryKey) => Path.Combine(dataFolder, ContentSystem.BundleCacheFolderName, primaryKey);
}
