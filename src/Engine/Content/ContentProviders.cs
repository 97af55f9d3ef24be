namespace Kelvora.Engine.Content;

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
