namespace Kelvora.ContentBuild.Sample;

/// <summary>The built content of the sample game.</summary>
/// <param name="OutputFolder">The pipeline's output folder.</param>
/// <param name="CatalogName">Name of the catalogue; the version replies name it.</param>
/// <param name="ServerFolder">What the content service serves ("update/catalog", "update/bundles", "update/bg").</param>
/// <param name="PackageArchive">The installed package archive ("package.zip", its pictures under "assets/").</param>
/// <param name="StreamingAssetsFolder">The client's streaming assets: "aa/", "bundles/", "assetbundle.bytes", "buildconfig.json".</param>
/// <param name="ResourcesFolder">The client's built-in resources: "buildconfig", "server" and "assetbundle" texts.</param>
/// <param name="VersionsFile">Versions file for a content service started on this build (no catalogue URL in the replies).</param>
/// <param name="VersionKeys">The version keys the versions file answers, one per platform word.</param>
/// <param name="BrowserVersionKey">The browser build's version key, answered with its settings file name (see <see cref="BrowserPackage"/>).</param>
/// <param name="AuditVersion">The application version the browser replies name as the one under review.</param>
/// <param name="Reused">True when the previous build was still current and nothing was rebuilt.</param>
public sealed record GameContentBuild(string OutputFolder, string CatalogName, string ServerFolder, string StreamingAssetsFolder,
    string ResourcesFolder, string VersionsFile, IReadOnlyList<string> VersionKeys, string BrowserVersionKey, string AuditVersion, string PackageArchive, bool Reused)
{
    /// <summary>The folder a player is installed with: "Resources/", "StreamingAssets/" and the package archive.</summary>
    public string PackageFolder => Path.GetDirectoryName(PackageArchive)!;
}
