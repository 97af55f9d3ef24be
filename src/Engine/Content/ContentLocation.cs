namespace Kelvora.Engine.Content;

/// <summary>
/// Where one piece of content is and how to load it: the settings file, a catalogue, a bundle
/// or an asset inside a bundle.
/// </summary>
public sealed class ContentLocation
{
    /// <summary>A location; see the properties for what each part means. No dependencies unless given.</summary>
    public ContentLocation(string primaryKey, string internalId, string providerId, object? providerData = null,
        IReadOnlyList<ContentLocation>? dependencies = null, string? assetKind = null)
    {
        PrimaryKey = primaryKey;
        InternalId = internalId;
        ProviderId = providerId;
        ProviderData = providerData;
        Dependencies = dependencies ?? [];
        AssetKind = assetKind;
    }

    /// <summary>The location's own key: "RuntimeData" for the settings, the bundle file name for bundles, the address for assets.</summary>
    public string PrimaryKey { get; }

    /// <summary>
    /// The catalogue's id with its placeholders filled in: a path or URL for files, the entry path
    /// inside the bundle for assets. The location-id hook may replace it when the location is loaded.
    /// </summary>
    public string InternalId { get; }

    /// <summary>One of <see cref="ContentProviders"/>.</summary>
    public string ProviderId { get; }

    /// <summary><see cref="BundleRequestOptions"/> for bundle locations, null for every other location.</summary>
    public object? ProviderData { get; }

    /// <summary>Locations loaded before this one (an asset's bundle).</summary>
    public IReadOnlyList<ContentLocation> Dependencies { get; internal set; }

    /// <summary>For assets the kind recorded by the build ("Texture", "Text", "Bytes", ...); null otherwise.</summary>
    public string? AssetKind { get; }

    /// <inheritdoc />
    public override string ToString() => $"{PrimaryKey} ({InternalId})";
}

/// <summary>Answers key lookups with the locations stored under the key.</summary>
public interface IResourceLocator
{
    /// <summary>The catalogue's name: its file name without extension.</summary>
    string LocatorId { get; }

    /// <summary>Every key the locator knows.</summary>
    IEnumerable<string> Keys { get; }

    /// <summary>Looks <paramref name="key"/> up (no type filter).</summary>
    /// <returns>True with the locations found; false with an empty list when the key is unknown.</returns>
    bool Locate(string key, out IReadOnlyList<ContentLocation> locations);
}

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
