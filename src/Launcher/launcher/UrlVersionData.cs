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

/// <summary>The content version record of the version reply.</summary>
public sealed class VersionData
{
    /// <summary>Content version number; the routine form of the check goes on only when it is above 0.</summary>
    public int version;
    /// <summary>Catalogue name of release builds off iOS.</summary>
    public string? hash;
    /// <summary>Catalogue name of non-release builds off iOS.</summary>
    public string? dev_hash;
    /// <summary>Notice text; not read by the launcher (the unparsed reply is stored for later code).</summary>
    public string? notice;
    /// <summary>Catalogue name of release builds on iOS.</summary>
    public string? hash_ios;
    /// <summary>Catalogue name of non-release builds on iOS.</summary>
    public string? hash_ios_dev;
    /// <summary>When not empty, the catalogue download base for the rest of the run.</summary>
    public string? catalog_url;
    /// <summary>File name of a loading background picture to show; empty for none.</summary>
    public string? changebg;
    /// <summary>Alternative non-release catalogue name; never chosen.</summary>
    public string? dev_avg_hash;
    /// <summary>Alternative release catalogue name; never chosen.</summary>
    public string? avg_hash;
    /// <summary>Audit version; audit mode is on when it equals the build's <c>auditVer</c>.</summary>
    public string? audit_ver;
}

/// <summary>A catalogue name for one application identifier.</summary>
public sealed class PackageData
{
    /// <summary>The application identifier the entry is for.</summary>
    public string? package;
    /// <summary>Catalogue name for that application; an empty one is ignored.</summary>
    public string? hash;
}

/// <summary>One installer record of the version reply.</summary>
public sealed class ApkData
{
    /// <summary>Distribution channel the record is for.</summary>
    public string? channel;
    /// <summary>The installer's version, dotted decimal.</summary>
    public string? version;
    /// <summary>1: forced update, the dialog has no close button.</summary>
    public int is_force;
    /// <summary>Title of the installer dialog.</summary>
    public string? title;
    /// <summary>Message of the installer dialog.</summary>
    public string? content;
    /// <summary>Where the package or its store page is.</summary>
    public string? url;
    /// <summary>Package size in megabytes, shown as it stands.</summary>
    public string? size;
}

/// <summary>Service envelope of an installer record.</summary>
public sealed class CheckAkpInfo
{
    /// <summary>Service status code; the launcher does not parse replies into this envelope.</summary>
    public int code;
    /// <summary>Service message.</summary>
    public string? msg;
    /// <summary>A URL the service sends with the answer.</summary>
    public string? url;
    /// <summary>The installer record.</summary>
    public ApkData? data;
}

/// <summary>Generic service envelope.</summary>
public sealed class CheckInfo
{
    /// <summary>Service status code; the launcher does not parse replies into this envelope.</summary>
    public int code;
    /// <summary>Service message.</summary>
    public string? msg;
    /// <summary>A URL the service sends with the answer.</summary>
    public string? url;
    /// <summary>The payload, as text.</summary>
    public string? data;
}
