namespace Kelvora.Engine.Content;

/// <summary>The locator of one loaded catalogue.</summary>
internal sealed class CatalogLocator : IResourceLocator
{
    private readonly Dictionary<string, IReadOnlyList<ContentLocation>> _byKey;

    private CatalogLocator(string id, Dictionary<string, IReadOnlyList<ContentLocation>> byKey, string hash, ContentLocation? hashLocation, IReadOnlySet<string> bundleKeys)
    {
        LocatorId = id;
        _byKey = byKey;
        Hash = hash;
        HashLocation = hashLocation;
        BundleKeys = bundleKeys;
    }

    /// <summary>The primary keys of every bundle the catalogue names.</summary>
    public IReadOnlySet<string> BundleKeys { get; }

    public string LocatorId { get; }

    /// <summary>SHA-256 of the catalogue JSON that was loaded.</summary>
    public string Hash { get; }

    /// <summary>Where the current hash of this catalogue can be read; null when it is never checked.</summary>
    public ContentLocation? HashLocation { get; }

    public IEnumerable<string> Keys => _byKey.Keys;

    public bool Locate(string key, out IReadOnlyList<ContentLocation> locations)
    {
        if (_byKey.TryGetValue(key, out var found))
        {
            locations = found;
            return true;
        }
        locations = [];
        return false;
    }

    /// <summary>Turns catalogue data into locations, filling placeholders with <paramref name="expand"/>.</summary>
    public static CatalogLocator Create(string id, CatalogData data, string hash, ContentLocation? hashLocation, Func<string, string> expand)
    {
        var locations = new ContentLocation[data.Locations.Count];
        for (int i = 0; i < locations.Length; i++)
        {
            var d = data.Locations[i];
            string internalId = d.Provider == ContentProviders.Bundle ? expand(d.InternalId) : d.InternalId;
            locations[i] = new ContentLocation(d.PrimaryKey, internalId, d.Provider, d.Bundle, null, d.Kind);
        }
        for (int i = 0; i < locations.Length; i++)
            locations[i].Dependencies = data.Locations[i].Dependencies.Select(d => locations[d]).ToArray();
        var byKey = new Dictionary<string, IReadOnlyList<ContentLocation>>(StringComparer.Ordinal);
        foreach (var (key, indices) in data.Keys)
            byKey[key] = indices.Select(index => locations[index]).ToArray();
        var bundleKeys = data.Locations.Where(d => d.Provider == ContentProviders.Bundle).Select(d => d.PrimaryKey).ToHashSet(StringComparer.Ordinal);
        return new CatalogLocator(id, byKey, hash, hashLocation, bundleKeys);
    }
}
