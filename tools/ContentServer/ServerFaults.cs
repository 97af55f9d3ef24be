namespace Kelvora.ContentServer;

/// <summary>
/// Faults the server injects into its file responses, to test clients on bad networks. Settable
/// while the server runs; every setting applies to requests whose path contains
/// <see cref="PathFilter"/> (all requests when null). Version replies are faulted only by
/// <see cref="CompressionBomb"/>.
/// </summary>
public sealed class ServerFaults
{
    private readonly object _gate = new();
    private int _errorsLeft = -1;
    private int _dropsLeft = -1;
    private int _corruptionsLeft = -1;
    private int _slowedLeft = -1;

    /// <summary>Only requests whose path contains this text are faulted; null faults all.</summary>
    public string? PathFilter { get; set; }

    /// <summary>Delay before each response, in milliseconds.</summary>
    public int LatencyMilliseconds { get; set; }

    /// <summary>Body bytes per second per response; 0 for no limit.</summary>
    public long BytesPerSecond { get; set; }

    /// <summary>Status answered instead of the file; 0 for none.</summary>
    public int ErrorStatus { get; set; }

    /// <summary>Bytes of body after which the connection is dropped; -1 for never.</summary>
    public long DropAfterBytes { get; set; } = -1;

    /// <summary>Whether one byte in the middle of each served file is flipped.</summary>
    public bool CorruptBytes { get; set; }

    /// <summary>Whether range requests are answered with the whole file (200), as some hosts and proxies do.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>
    /// A gzip file answered instead of every faulted file or version reply, labelled
    /// "Content-Encoding: gzip": a few megabytes on the wire that a client inflating transfer
    /// compression would turn into gigabytes. Null for none.
    /// </summary>
    public string? CompressionBomb { get; set; }

    /// <summary>How many responses get the error, the drop, the corruption or the bandwidth limit: -1 for all of them (the default).</summary>
    public void Limit(int errors = -1, int drops = -1, int corruptions = -1, int slowed = -1)
    {
        lock (_gate)
        {
            _errorsLeft = errors;
            _dropsLeft = drops;
            _corruptionsLeft = corruptions;
            _slowedLeft = slowed;
        }
    }

    /// <summary>Clears every fault.</summary>
    public void Clear()
    {
        PathFilter = null;
        LatencyMilliseconds = 0;
        BytesPerSecond = 0;
        ErrorStatus = 0;
        DropAfterBytes = -1;
        CorruptBytes = false;
        CompressionBomb = null;
        Limit();
    }

    internal bool Applies(string path) => PathFilter == null || path.Contains(PathFilter, StringComparison.Ordinal);

    internal bool TakeError() => ErrorStatus != 0 && Take(ref _errorsLeft);
    internal bool TakeDrop() => DropAfterBytes >= 0 && Take(ref _dropsLeft);
    internal bool TakeCorruption() => CorruptBytes && Take(ref _corruptionsLeft);
    internal long TakeBandwidth() => BytesPerSecond > 0 && Take(ref _slowedLeft) ? BytesPerSecond : 0;

    private bool Take(ref int left)
    {
        lock (_gate)
        {
            if (left < 0) return true;
            if (left == 0) return false;
            left--;
            return true;
        }
    }
}
