namespace Kelvora.Engine.Content;

/// <summary>Why a content operation failed, as far as the content system can tell.</summary>
public enum ContentFailure
{
    /// <summary>Any other cause: a bad file, a missing asset, a programming fault.</summary>
    Other,

    /// <summary>The network or the server failed (connection lost, time-out, server error) and retries did not help; trying later may.</summary>
    Network,

    /// <summary>The device has no room left for the download; freeing space helps, retrying does not.</summary>
    DiskFull,

    /// <summary>Downloaded bytes do not match the catalogue's size or hash; the download was discarded.</summary>
    Damaged,

    /// <summary>The server does not have the file (404); the published content is incomplete.</summary>
    Missing,

    /// <summary>The content offered is of an older release than the newest installed; it was refused.</summary>
    Stale,
}
