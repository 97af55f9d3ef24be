namespace Kelvora.Launcher;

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
