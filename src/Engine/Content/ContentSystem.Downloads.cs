namespace Kelvora.Engine.Content;

public static partial class ContentSystem
{
    /// <summary>
    /// Bytes still to download for the assets under <paramref name="keys"/> (addresses, labels or
    /// bundle names): the sizes of the remote bundles they need that are not in the bundle cache,
    /// less what interrupted downloads already fetched. Bundles the hook maps to local files count 0.
    /// </summary>
    /// <returns>A handle that is already done: its result is the byte count; failed when not initialised or the hook failed. Unknown keys count 0.</returns>
    public static ContentHandle<long> GetDownloadSizeAsync(IEnumerable<string> keys)
    {
        var handle = new ContentHandle<long>("download size query");
        try
        {
            if (!IsInitialized) throw NotInitialised("download size query");
            var store = TakeSnapshot().Store;
            long size = 0;
            foreach (var bundle in CollectBundles(keys.SelectMany(LocateAll)))
            {
                string id = ResolveBundleId(bundle);
                var options = (BundleRequestOptions)bundle.ProviderData!;
                if (!ContentFetcher.IsRemote(id) || store.IsCached(bundle.PrimaryKey, options)) continue;
                size += Math.Max(0, options.Size - store.PartialBytes(bundle.PrimaryKey));
            }
            handle.Succeed(size);
        }
        catch (Exception e)
        {
            handle.Fail(e);
        }
        return handle;
    }

    /// <summary>The cause a user can act on first: a full disk, then damaged or missing files, then the network.</summary>
    private static ContentFailure MostTelling(IEnumerable<ContentFailure> failures)
    {
        ContentFailure[] order = [ContentFailure.DiskFull, ContentFailure.Damaged, ContentFailure.Missing, ContentFailure.Network];
        var seen = failures.ToHashSet();
        return order.FirstOrDefault(seen.Contains, ContentFailure.Other);
    }

    /// <summary>Downloads the bundles needed by the assets under <paramref name="keys"/>; see <see cref="DownloadDependenciesAsync(IEnumerable{ContentLocation})"/>.</summary>
    public static DownloadHandle DownloadDependenciesAsync(IEnumerable<string> keys)
    {
        if (!IsInitialized)
        {
            var failed = new DownloadHandle("dependency download");
            failed.Fail(NotInitialised("dependency download"));
            return failed;
        }
        return DownloadDependenciesAsync(keys.SelectMany(LocateAll).ToArray());
    }

    /// <summary>
    /// Downloads into the bundle cache every remote bundle that <paramref name="locations"/> are or
    /// depend on and that is not cached yet, several at once (<see cref="MaxConcurrentDownloads"/>).
    /// An interrupted bundle resumes where it stopped; transient failures are retried
    /// (<see cref="DownloadRetryCount"/>). Each bundle is checked against the size and SHA-256 of
    /// the catalogue before it enters the cache; one that fails the check is deleted and fails
    /// the download, while bundles that passed stay cached. A cached bundle that no longer
    /// matches the catalogue is removed and downloaded again. Repeats in the list are harmless.
    /// A failed download's <see cref="ContentException.Failure"/> names the most telling cause.
    /// </summary>
    /// <returns>A handle (not released automatically) with <see cref="DownloadHandle.GetDownloadStatus"/>; its result is the bytes fetched. Releasing it cancels the download.</returns>
    public static DownloadHandle DownloadDependenciesAsync(IEnumerable<ContentLocation> locations)
    {
        var handle = new DownloadHandle("dependency download");
        var jobs = new List<(ContentLocation Bundle, string Url, BundleRequestOptions Options)>();
        Snapshot snapshot;
        try
        {
            snapshot = TakeSnapshot();
            foreach (var bundle in CollectBundles(locations))
            {
                string id = ResolveBundleId(bundle);
                if (ContentFetcher.IsRemote(id) && !snapshot.Store.IsCached(bundle.PrimaryKey, (BundleRequestOptions)bundle.ProviderData!))
                    jobs.Add((bundle, id, (BundleRequestOptions)bundle.ProviderData!));
            }
        }
        catch (Exception e)
        {
            handle.Fail(e);
            return handle;
        }
        handle.TotalBytes = jobs.Sum(j => j.Options.Size);
        var cancel = CancellationTokenSource.CreateLinkedTokenSource(snapshot.Lifetime, handle.Cancellation.Token);
        RunWorker(handle, async () =>
        {
            using var gate = new SemaphoreSlim(snapshot.Concurrency);
            var failures = new System.Collections.Concurrent.ConcurrentBag<(string Message, ContentFailure Failure)>();
            await Task.WhenAll(jobs.Select(async job =>
            {
                long reported = 0;
                void OnBytes(long onDisk)
                {
                    long capped = Math.Min(onDisk, job.Options.Size);
                    if (capped < reported)
                    {
                        // The bundle started over (a resume answered with the whole bundle): what was on disk is fetched again.
                        handle.AddTotal(reported);
                        reported = 0;
                    }
                    if (capped > reported)
                    {
                        handle.AddDownloaded(capped - reported);
                        reported = capped;
                    }
                }
                await gate.WaitAsync(cancel.Token);
                try
                {
                    await snapshot.Store.EnsureCachedAsync(job.Bundle.PrimaryKey, job.Url, job.Options, OnBytes, cancel.Token);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    failures.Add(e is ContentException content ? (content.Message, content.Failure) : ($"bundle '{job.Url}': {e.Message}", ContentFailure.Other));
                }
                finally
                {
                    gate.Release();
                }
            }));
            cancel.Dispose();
            var status = handle.GetDownloadStatus();
            if (!failures.IsEmpty)
                throw new ContentException($"{failures.Count} of {jobs.Count} bundles failed: {string.Join("; ", failures.Select(f => f.Message).Order(StringComparer.Ordinal))}",
                    MostTelling(failures.Select(f => f.Failure)));
            return () => handle.Succeed(status.DownloadedBytes);
        });
        return handle;
    }
}
