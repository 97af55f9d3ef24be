using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Content;

/// <summary>
/// The cache of downloaded bundles: one file per bundle, named by its primary key, written only
/// after its size and SHA-256 match the catalogue. A cached file is checked against the catalogue
/// again before it is used; one that no longer matches (damaged on disk) is removed, so it counts
/// as missing and is downloaded again. Interrupted downloads keep a ".part" file, written through
/// to the file system chunk by chunk so that even a killed process keeps what it received, and
/// resume from its end with an HTTP range request.
/// </summary>
/// <remarks>
/// The folder is not trusted to hold only what the store wrote: anything at a bundle's or a part
/// file's path that is not a regular file (a directory, a symbolic link, wherever it points) is
/// removed (a link itself, never what it points to) and the bundle fetched again.
/// </remarks>
internal sealed partial class BundleStore(string cacheFolder, HttpClient http, DownloadPolicy policy)
{
    /// <summary>Appended to a bundle's cache file name while it downloads.</summary>
    public const string PartSuffix = ".part";

    // Files checked in this process, by path, with the length and write time they had then: a
    // file that still has both is not hashed again.
    [ProcessWide("the bundle files on disk are shared by every player of the process")]
    private static readonly ConcurrentDictionary<string, (long Length, DateTime Written)> Verified = new(StringComparer.Ordinal);

    // One gate per cached file for the whole process: every operation takes its own store, and
    // loads of assets in the same bundle run at the same time, so a gate per store would let them
    // download into the same partial file together.
    [ProcessWide("the bundle files on disk are shared by every player of the process")]
    private static readonly ConcurrentDictionary<string, SemaphoreSlim> BundleLocks = new(StringComparer.Ordinal);

    public string CacheFolder { get; } = cacheFolder;

    public string CachedPath(string primaryKey) => Path.Combine(CacheFolder, primaryKey);

    /// <summary>
    /// Whether the bundle is cached and its file still matches the catalogue's size and SHA-256. A
    /// file that does not is deleted (and logged), so the bundle is downloaded again.
    /// </summary>
    public bool IsCached(string primaryKey, BundleRequestOptions options)
    {
        string path = CachedPath(primaryKey);
        if (!IsRegularFileOrNothing(path, $"cached bundle '{primaryKey}'"))
        {
            Verified.TryRemove(path, out _);
            return false;
        }
        var file = new FileInfo(path);
        if (!file.Exists) return false;
        if (Verified.TryGetValue(path, out var seen) && seen.Length == file.Length && seen.Written == file.LastWriteTimeUtc) return true;
        string problem;
        if (file.Length != options.Size)
        {
            problem = $"{file.Length} bytes where the catalogue says {options.Size}";
        }
        else
        {
            string actual;
            try
            {
                using var stream = file.OpenRead();
                actual = Convert.ToHexStringLower(SHA256.HashData(stream));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"cached bundle '{primaryKey}' at '{path}' cannot be read: {e.Message}", e);
            }
            if (string.Equals(actual, options.Sha256, StringComparison.OrdinalIgnoreCase))
            {
                Verified[path] = (file.Length, file.LastWriteTimeUtc);
                return true;
            }
            problem = $"SHA-256 {actual} where the catalogue says {options.Sha256}";
        }
        Verified.TryRemove(path, out _);
        Runtime.Log.Warning($"cached bundle '{primaryKey}' at '{path}' is damaged ({problem}); removed, it will be downloaded again");
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"damaged cached bundle '{primaryKey}' at '{path}' cannot be removed: {e.Message}", e);
        }
        return false;
    }

    /// <summary>Bytes already fetched by an interrupted download of the bundle; 0 when its part file is not a regular file (which is removed).</summary>
    public long PartialBytes(string primaryKey)
    {
        string path = CachedPath(primaryKey) + PartSuffix;
        if (!IsRegularFileOrNothing(path, $"part file of bundle '{primaryKey}'")) return 0;
        var part = new FileInfo(path);
        return part.Exists ? part.Length : 0;
    }

    /// <summary>
    /// Whether <paramref name="path"/> is a regular file or nothing. A symbolic link (the link, not
    /// its target) or a directory (with everything below it) there is removed and logged, and the
    /// answer is false.
    /// </summary>
    /// <exception cref="ContentException">What is there cannot be removed.</exception>
    internal static bool IsRegularFileOrNothing(string path, string what)
    {
        var entry = new FileInfo(path);
        bool link = entry.LinkTarget != null;
        if (!link && !Directory.Exists(path)) return true;
        try
        {
            if (link) File.Delete(path);
            else Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{what} at '{path}' is a {(link ? "symbolic link" : "directory")}, not a file, and cannot be removed: {e.Message}", e);
        }
        Runtime.Log.Warning($"{what} at '{path}' was a {(link ? "symbolic link" : "directory")}, not a file; removed, it will be downloaded again");
        return false;
    }

    /// <summary>
    /// Makes sure the bundle is in the cache, downloading it from <paramref name="url"/> when not.
    /// <paramref name="onBytes"/> gets the bundle's bytes on disk so far (0 to its size, rising).
    /// </summary>
    /// <exception cref="ContentException">The download failed for good or the bytes did not match the catalogue.</exception>
    public async Task<string> EnsureCachedAsync(string primaryKey, string url, BundleRequestOptions options, Action<long> onBytes, CancellationToken cancel)
    {
        string final = CachedPath(primaryKey);
        var gate = BundleLocks.GetOrAdd(Path.GetFullPath(final), _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(cancel);
        try
        {
            if (!IsCached(primaryKey, options)) await DownloadAsync(url, final, options, onBytes, cancel);
            onBytes(options.Size);
            return final;
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task DownloadAsync(string url, string final, BundleRequestOptions options, Action<long> onBytes, CancellationToken cancel)
    {
        try { Directory.CreateDirectory(CacheFolder); }
        catch (IOException e) when (IsDiskFull(e)) { throw DiskFull(url, CacheFolder, e); }
        string part = final + PartSuffix;
        // Each mirror gets every retry, with growing waits, before the next is tried; the part file carries over.
        var mirrors = Net.ContentMirrors.Current;
        var hosts = mirrors.Alternatives(url);
        for (int host = await TryPatchAsync(url, part, options, onBytes, cancel) ? hosts.Count : 0; host < hosts.Count; host++)
        {
            try
            {
                await FetchWithRetriesAsync(hosts[host], part, options, onBytes, cancel);
                mirrors.Answered(hosts[host]);
                break;
            }
            catch (ContentException e) when (e.Failure == ContentFailure.Network && host + 1 < hosts.Count)
            {
                Runtime.Log.Warning($"{e.Message}; trying '{hosts[host + 1]}'");
            }
        }
        string actual = await HashFileAsync(part, cancel);
        long length = new FileInfo(part).Length;
        if (length != options.Size || !string.Equals(actual, options.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            File.Delete(part);
            throw new ContentException($"bundle '{url}' failed its check: {length} bytes with SHA-256 {actual}, the catalogue expects {options.Size} bytes with {options.Sha256}; the download was discarded",
                ContentFailure.Damaged);
        }
        File.Move(part, final, overwrite: true);
        var saved = new FileInfo(final);
        Verified[final] = (saved.Length, saved.LastWriteTimeUtc);
    }

    /// <summary>Fetches the bundle from <paramref name="url"/> into the part file, retrying transient failures after growing waits.</summary>
    /// <exception cref="ContentException">The retries ran out (<see cref="ContentFailure.Network"/>) or the answer cannot be used.</exception>
    private async Task FetchWithRetriesAsync(string url, string part, BundleRequestOptions options, Action<long> onBytes, CancellationToken cancel)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                await FetchIntoPartAsync(url, part, options, onBytes, cancel);
                return;
            }
            catch (TransientDownloadException e) when (attempt < policy.RetryCount)
            {
                long resumeAt = File.Exists(part) ? new FileInfo(part).Length : 0;
                Runtime.Log.Warning($"bundle download '{url}' interrupted ({e.Message}); retrying from byte {resumeAt}");
                await Task.Delay(policy.RetryDelay * (attempt + 1), cancel);
            }
            catch (TransientDownloadException e)
            {
                throw new ContentException($"bundle '{url}' could not be downloaded after {policy.RetryCount + 1} attempts: {e.Message}", ContentFailure.Network, e);
            }
        }
    }

    /// <summary>Fetches the rest of the bundle into the part file, resuming where it ends.</summary>
    private async Task FetchIntoPartAsync(string url, string part, BundleRequestOptions options, Action<long> onBytes, CancellationToken cancel)
    {
        // Appending through a link would write wherever it points.
        IsRegularFileOrNothing(part, $"part file of '{url}'");
        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        if (have > options.Size)
        {
            File.Delete(part);
            have = 0;
        }
        onBytes(have);
        if (have == options.Size) return;

        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Options.Set(Net.MirrorHandler.OwnRetries, true);
        if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        idle.CancelAfter(policy.IdleTimeout);
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token);
            bool append;
            if (response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == have)
                append = true;
            else if (response.StatusCode == HttpStatusCode.OK)
                append = false;
            else if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The part no longer fits the file on the server: start the bundle over.
                File.Delete(part);
                throw new TransientDownloadException("the server refused to resume the download (416)");
            }
            else if (IsTransient(response.StatusCode))
                throw new TransientDownloadException($"server answered {(int)response.StatusCode}");
            else
                throw new ContentException($"bundle '{url}' answered {(int)response.StatusCode} {response.ReasonPhrase}",
                    response.StatusCode == HttpStatusCode.NotFound ? ContentFailure.Missing : ContentFailure.Other);

            if (!append) have = 0;
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token);
            await using var file = new FileStream(part, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            var buffer = new byte[81920];
            // A trickle keeps the silence rule quiet for ever: over each window of the idle time
            // the bundle must also move at the minimum rate, or the attempt counts as failed.
            var window = System.Diagnostics.Stopwatch.StartNew();
            long windowStart = have;
            while (true)
            {
                idle.CancelAfter(policy.IdleTimeout);
                int read = await body.ReadAsync(buffer, idle.Token);
                if (read == 0) break;
                if (window.Elapsed >= policy.IdleTimeout)
                {
                    if (have - windowStart < policy.MinimumBytesPerSecond * window.Elapsed.TotalSeconds)
                        throw new TransientDownloadException($"slower than {policy.MinimumBytesPerSecond} bytes/s for {window.Elapsed.TotalSeconds:0} s ({have - windowStart} bytes)");
                    window.Restart();
                    windowStart = have;
                }
                await file.WriteAsync(buffer.AsMemory(0, read), idle.Token);
                // Handed to the file system at once: a process killed now keeps these bytes for the resume.
                await file.FlushAsync(idle.Token);
                have += read;
                if (have > options.Size) break; // more bytes than the catalogue says: the check below rejects it
                onBytes(have);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TransientDownloadException($"no data for {policy.IdleTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e) when (e.StatusCode == null || IsTransient(e.StatusCode.Value))
        {
            throw new TransientDownloadException(e.Message);
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            throw DiskFull(url, part, e);
        }
        catch (IOException e)
        {
            throw new TransientDownloadException(e.Message);
        }
    }

    /// <summary>Whether <paramref name="e"/> reports a full disk or quota (ENOSPC and EDQUOT on Unix, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows).</summary>
    internal static bool IsDiskFull(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 112 or 39 : e.HResult is 28 or 122;

    private static ContentException DiskFull(string url, string path, IOException e) =>
        new($"bundle '{url}': the disk is full, '{path}' cannot be written ({e.Message}); the bytes received so far are kept, free some space and start again",
            ContentFailure.DiskFull, e);

    private static bool IsTransient(HttpStatusCode status) =>
        status is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests || (int)status >= 500;

    private static async Task<string> HashFileAsync(string path, CancellationToken cancel)
    {
        await using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(await SHA256.HashDataAsync(stream, cancel));
    }

    private sealed class TransientDownloadException(string message) : Exception(message);
}

/// <summary>
/// How bundle downloads behave on slow or failing networks: an attempt fails when no data comes
/// for <paramref name="IdleTimeout"/>, or when less than <paramref name="MinimumBytesPerSecond"/>
/// came over a window of that length; a failed attempt is retried <paramref name="RetryCount"/> times.
/// </summary>
internal sealed record DownloadPolicy(int RetryCount, TimeSpan RetryDelay, TimeSpan IdleTimeout, long MinimumBytesPerSecond);
