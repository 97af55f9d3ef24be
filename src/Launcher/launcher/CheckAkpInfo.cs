namespace Kelvora.Launcher;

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
