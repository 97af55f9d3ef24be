namespace Kelvora.Launcher;

/// <summary>The version service's reply. A key missing from the reply leaves its field empty.</summary>
public sealed class UrlVersionData
{
    /// <summary>The default installer record.</summary>
    public ApkData? apkData;

    /// <summary>Installer records by distribution channel.</summary>
    public ApkData[]? apkDataList;

    /// <summary>The content version record; null when the reply has none.</summary>

    public VersionData? versionData;

    /// <summary>Catalogue names by application identifier.</summary>
    public PackageData[]? packageDataList;
}
