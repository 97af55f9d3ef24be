namespace Kelvora.Launcher;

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
