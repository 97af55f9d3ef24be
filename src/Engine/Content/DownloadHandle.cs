namespace Kelvora.Engine.Content;

/// <summary>Progress of a dependency download.</summary>
/// <param name="TotalBytes">Bytes of the bundles that were missing when the download started, plus the bytes of interrupted downloads a server made start over (it answered a resume with the whole bundle): what is really fetched.</param>
/// <param name="DownloadedBytes">Bytes of those bundles fetched so far; never decreases.</param>
/// <param name="IsDone">The download has finished (successfully or not).</param>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, bool IsDone)
{
    /// <summary>Completed fraction 0..1; 1 when there was nothing to download and the download is done.</summary>
    public float Percent => TotalBytes > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / TotalBytes) : IsDone ? 1f : 0f;
}

/// <summary>A running or finished download of bundles into the cache.</summary>
public sealed class DownloadHandle : ContentHandle<long>
{
    private long _downloadedBytes, _totalBytes;
    internal readonly CancellationTokenSource Cancellation = new();

    internal DownloadHandle(string description) : base(description, h => ((DownloadHandle)h).Cancellation.Cancel()) { }

    internal long TotalBytes
    {
        get => Interlocked.Read(ref _totalBytes);
        set => Interlocked.Exchange(ref _totalBytes, value);
    }

    /// <summary>Bytes, progress fraction and done flag of the download.</summary>
    public DownloadStatus GetDownloadStatus()
    {
        var status = new DownloadStatus(TotalBytes, Interlocked.Read(ref _downloadedBytes), IsDone);
        SetProgress(status.Percent);
        return status;
    }

    internal void AddDownloaded(long bytes) => Interlocked.Add(ref _downloadedBytes, bytes);

    /// <summary>Adds bytes to fetch again: a resumed download that the server answered from the start.</summary>
    internal void AddTotal(long bytes) => Interlocked.Add(ref _totalBytes, bytes);
}
