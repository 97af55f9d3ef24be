namespace Kelvora.Launcher;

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
