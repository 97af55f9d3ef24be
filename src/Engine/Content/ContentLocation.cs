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
