using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher;

/// <summary>The launcher's fixed local paths and the content server's download base URLs.</summary>
public static class KelBuild
{
    /// <summary>Base URL of the default content server, a build setting; the two download bases below start with it.</summary>
    public const string DefaultContentServer = "https://cdn.kelvora.example";

    // Each player has its own bases: the version reply of one run does not move another's.
    private sealed class Bases : PlayerModule
    {
        public string Catalog = DefaultCatalogUrl;
        public string Background = DefaultBgUrl;
    }

    /// <summary>Base URL of the downloaded catalogues, ending with "/"; the version reply may replace it for the rest of the run.</summary>
    public static string catalog_url
    {
        get => Player.Module<Bases>().Catalog;
        set => Player.Module<Bases>().Catalog = value;
    }

    /// <summary>Base URL of the downloadable loading backgrounds, ending with "/".</summary>
    public static string bg_url
    {
        get => Player.Module<Bases>().Background;
        set => Player.Module<Bases>().Background = value;
    }

    /// <summary>Name (without extension) of the package's list of bundles it ships, one key a line.</summary>
    public const string AssetBundleListFileName = "assetbundle";
    /// <summary>Name (without extension) of the build configuration, built in and in the streaming assets.</summary>
    public const string buildConfigFileName = "buildconfig";

    private const string DefaultCatalogUrl = DefaultContentServer + "/update/catalog/";
    private const string DefaultBgUrl = DefaultContentServer + "/update/bg/";

    /// <summary>Always 1.</summary>
    public static int getVersion() => 1;

    /// <summary>The current <see cref="catalog_url"/>.</summary>
    public static string getCatalogURL() => catalog_url;

    /// <summary>Where the downloaded catalogue files are stored: the persistent data folder followed by "/aa/".</summary>
    public static string getCatalogPath() => Application.PersistentDataPath + "/aa/";

    /// <summary>Where the content system keeps catalogues it fetched itself: the persistent data folder, "/", its cache folder name and "/".</summary>
    public static string getAACatalogPath() => Application.PersistentDataPath + "/" + ContentSystem.CatalogCacheFolderName + "/";

    /// <summary>Makes both download bases point at the content server <paramref name="baseUrl"/> (no trailing '/'), for clients that know their server at start-up.</summary>
    public static void UseContentServer(string baseUrl)
    {
        catalog_url = baseUrl + "/update/catalog/";
        bg_url = baseUrl + "/update/bg/";
    }
}
