/*
 * Checks how bundle downloads behave when the server, the network or the cache folder misbehaves.
 * xUnit creates a new instance for each test case, so each one gets its own project, build, server
 * and initialised content system. A test sets faults on the server, usually limited to the blob's
 * bundle by PathFilter, starts a download and steps frames until the handle is done. It then
 * compares three views of the outcome: the handle's status and error, the server's request log,
 * and the files in the bundle cache.
 */
using Kelvora.TestSupport;
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;
using Kelvora.Engine.Runtime;
using Server = Kelvora.ContentServer.ContentServer;

namespace Kelvora.Content.Tests;

public sealed class DownloadFaultTests : IDisposable
{
    private readonly ContentFixture _fixture = new();
    private readonly Player _player = new(0.02f);
    private readonly BuildResult _build;
    private readonly Server _server;

    public DownloadFaultTests()
    {
        // The order matters: the server needs the build's folder, the catalogue is fetched from
        // that server, and initialisation reads the fetched copies through the hook UseBuild
        // installs.
        _build = _fixture.Build();
        _server = ContentServices.Start(_build.ServerFolder);
        _fixture.FetchCatalogFiles(_server, _build);
        _fixture.UseBuild(_build, _server.BaseUrl);
        // Two retries allow three attempts per host, and the short delay keeps the failing cases
        // quick. Tests that count requests depend on this value.
        ContentSystem.DownloadRetryCount = 2;
        ContentSystem.DownloadRetryDelaySeconds = 0.05f;
        var init = ContentSystem.InitializeAsync();
        FrameStepper.StepUntil(_player, () => init.IsDone);
        Assert.Equal(ContentOperationStatus.Succeeded, init.Status);
    }

    public void Dispose()
    {
        // The server goes first because it serves files from the folder that the fixture then
        // deletes.
        ContentServices.Stop(_server);
        _fixture.Dispose();
    }

    /// <summary>
    /// Found by address because the bundle's name is only known after the build; Single throws
    /// unless exactly one bundle holds the blob.
    /// </summary>
    private BuiltBundle BlobBundle => _build.Bundles.Single(b => b.Addresses.Contains(ContentFixture.Blob));

    /// <summary>
    /// The two labels together reach all three groups. The handle comes back finished but not
    /// necessarily successful, so callers check its Status.
    /// </summary>
    private DownloadHandle DownloadAll()
    {
        var download = ContentSystem.DownloadDependenciesAsync(["default", "hd"]);
        FrameStepper.StepUntil(_player, () => download.IsDone);
        return download;
    }

    [Fact]
    public void A_corrupted_bundle_fails_the_download_and_leaves_nothing_of_it_in_the_cache()
    {
        _server.Faults.PathFilter = BlobBundle.Name;
        _server.Faults.CorruptBytes = true;

        var download = DownloadAll();

        Assert.Equal(ContentOperationStatus.Failed, download.Status);
        Assert.Contains(BlobBundle.Name, download.OperationException!.Message);
        Assert.Contains("SHA-256", download.OperationException.Message);
        // The prefix comparison below also catches the bundle's ".part" file, which shares its
        // name, so neither a finished nor a partial copy may remain.
        var cached = Directory.GetFiles(ContentSystem.BundleCachePath).Select(Path.GetFileName).ToArray();
        Assert.DoesNotContain(cached, f => f!.StartsWith(BlobBundle.Name, StringComparison.Ordinal));
        // The bundles that passed their check stay cached.
        Assert.Equal(_build.Bundles.Count(b => b.IsRemote) - 1, cached.Length);
        // "hd" also covers the config's bundle, but that one is cached by now, so what is left is
        // exactly the blob's full size with nothing credited for the corrupt data.
        Assert.Equal(BlobBundle.Size, ContentSystem.GetDownloadSizeAsync(["hd"]).Result);

        // Loading the asset meets the same check.
        var load = ContentSystem.LoadAssetAsync<byte[]>(ContentFixture.Blob);
        FrameStepper.StepUntil(_player, () => load.IsDone);
        Assert.Equal(ContentOperationStatus.Failed, load.Status);
        Assert.False(File.Exists(_fixture.BundleCacheFile(BlobBundle.Name)));
    }

    [Fact]
    public void A_bundle_whose_host_keeps_failing_continues_from_the_next_mirror_resuming_the_part_file_and_the_mirror_is_kept()
    {
        const long dropAt = 100_000;
        var mirror = ContentServices.Start(_build.ServerFolder);
        try
        {
            // The failing server is listed first so that it is tried first. Both servers serve the
            // same build folder, which makes a part file from one valid for the other.
            Kelvora.Engine.Net.ContentMirrors.Current = new([_server.BaseUrl.TrimEnd('/'), mirror.BaseUrl.TrimEnd('/')]);
            // The first host drops the connection once, then answers every retry with 503.
            _server.Faults.PathFilter = BlobBundle.Name;
            _server.Faults.DropAfterBytes = dropAt;
            _server.Faults.Limit(drops: 1);
            // The status changes only once the first blob request has been served, so that request
            // still delivers its 100,000 bytes and drops, and the later ones get 503.
            _server.Served += r => { if (r.Path.EndsWith(BlobBundle.Name, StringComparison.Ordinal)) _server.Faults.ErrorStatus = 503; };

            var download = DownloadAll();

            Assert.Equal(ContentOperationStatus.Succeeded, download.Status);
            // Every attempt on the first host, then the rest from the mirror.
            Assert.Equal(ContentSystem.DownloadRetryCount + 1, _server.Requests.Count(r => r.Path.EndsWith(BlobBundle.Name, StringComparison.Ordinal)));
            // A single mirror request starting at byte 100,000 shows that the part file survives
            // both the refused retries and the change of host.
            var resumed = Assert.Single(mirror.Requests, r => r.Path.EndsWith(BlobBundle.Name, StringComparison.Ordinal));
            Assert.Equal($"bytes={dropAt}-", resumed.Range);
            // A URL on the first host now lists the mirror as its first alternative, so later
            // downloads start with the host that worked.
            Assert.Equal(mirror.BaseUrl.TrimEnd('/') + "/x", Kelvora.Engine.Net.ContentMirrors.Current.Alternatives(_server.BaseUrl + "x")[0]);
        }
        finally
        {
            ContentServices.Stop(mirror);
        }
    }

    [Fact]
    public void A_resume_answered_with_the_whole_bundle_counts_the_bytes_fetched_again_in_the_size_shown()
    {
        const int have = 50_000;
        Directory.CreateDirectory(ContentSystem.BundleCachePath);
        // Plants the bundle's real first 50,000 bytes as a part file, so the download starts with
        // a resume rather than from zero.
        File.WriteAllBytes(_fixture.BundleCacheFile(BlobBundle.Name) + ".part", File.ReadAllBytes(Path.Combine(_build.ServerFolder, "update", "bundles", BlobBundle.Name))[..have]);
        _server.Faults.PathFilter = BlobBundle.Name;
        // The server ignores the requested range and sends the bundle from its first byte, which
        // makes the planted bytes arrive a second time.
        _server.Faults.IgnoreRanges = true;

        var download = DownloadAll();

        Assert.Equal(ContentOperationStatus.Succeeded, download.Status);
        var status = download.GetDownloadStatus();
        // The planted 50,000 bytes count twice, once as already held and once as fetched again, so
        // the total exceeds the sum of the remote bundles by that amount.
        Assert.Equal(_build.Bundles.Where(b => b.IsRemote).Sum(b => b.Size) + have, status.TotalBytes);
        Assert.Equal(status.TotalBytes, status.DownloadedBytes);
    }

    [Fact]
    public void A_dropped_connection_resumes_where_it_stopped()
    {
        const long dropAt = 100_000;
        _server.Faults.PathFilter = BlobBundle.Name;
        _server.Faults.DropAfterBytes = dropAt;
        // Only one drop, so the second request can run to its end.
        _server.Faults.Limit(drops: 1);

        var download = DownloadAll();

        Assert.Equal(ContentOperationStatus.Succeeded, download.Status);
        var requests = _server.Requests.Where(r => r.Path.EndsWith(BlobBundle.Name, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, requests.Length);
        // No Range header on the first request, since the cache holds no part file yet.
        Assert.Null(requests[0].Range);
        Assert.Equal(dropAt, requests[0].BodyBytes);
        // Every byte sent before the drop reached the client, and the resume asks only for the rest.
        Assert.Equal($"bytes={dropAt}-", requests[1].Range);
        Assert.Equal(206, requests[1].Status);
        Assert.Equal(BlobBundle.Size - dropAt, requests[1].BodyBytes);
        Assert.Equal(download.GetDownloadStatus().TotalBytes, download.GetDownloadStatus().DownloadedBytes);
        var load = ContentSystem.LoadAssetAsync<byte[]>(ContentFixture.Blob);
        FrameStepper.StepUntil(_player, () => load.IsDone);
        Assert.Equal(ContentFixture.BlobBytes, load.Result);
    }

    [Fact]
    public void Transient_errors_are_retried_and_lasting_ones_fail_with_the_url()
    {
        _server.Faults.PathFilter = BlobBundle.Name;
        _server.Faults.ErrorStatus = 503;
        // Two errors use up exactly the two retries allowed, so the third attempt succeeds.
        _server.Faults.Limit(errors: 2);
        var retried = DownloadAll();
        Assert.True(retried.Status == ContentOperationStatus.Succeeded, retried.OperationException?.Message);

        // Without emptying the cache the second download would find its bundles there and never
        // meet the 404.
        foreach (var file in Directory.GetFiles(ContentSystem.BundleCachePath)) File.Delete(file);
        _server.Faults.ErrorStatus = 404;
        _server.Faults.Limit();
        _server.ClearRequests();
        var failed = DownloadAll();
        Assert.Equal(ContentOperationStatus.Failed, failed.Status);
        Assert.Contains(BlobBundle.Name, failed.OperationException!.Message);
        // A 404 counts as lasting: one request, although two retries were available.
        Assert.Single(_server.Requests, r => r.Path.EndsWith(BlobBundle.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void Releasing_a_running_download_cancels_it_and_keeps_the_part_for_later()
    {
        _server.Faults.PathFilter = BlobBundle.Name;
        // At this rate a blob of 300,000 bytes takes over a second, which leaves time to release
        // the download midway.
        _server.Faults.BytesPerSecond = 200_000;
        var download = ContentSystem.DownloadDependenciesAsync(["hd"]);
        var part = new FileInfo(_fixture.BundleCacheFile(BlobBundle.Name) + ".part");
        // FileInfo caches what it read, so each frame needs a Refresh to see the file appear and
        // grow.
        FrameStepper.StepUntil(_player, () => { part.Refresh(); return part.Exists && part.Length > 0; });
        download.Release();
        FrameStepper.StepUntil(_player, () => download.IsDone);
        // A cancelled download ends as Failed, and the bundle's final name does not appear in the
        // cache.
        Assert.Equal(ContentOperationStatus.Failed, download.Status);
        Assert.False(File.Exists(_fixture.BundleCacheFile(BlobBundle.Name)));

        _server.Faults.Clear();
        long left = ContentSystem.GetDownloadSizeAsync([ContentFixture.Blob]).Result;
        // Both ends are excluded: 0 would mean the bundle is complete, and the full size would
        // mean the part file was not credited.
        Assert.InRange(left, 1, BlobBundle.Size - 1);
        var resumed = ContentSystem.DownloadDependenciesAsync([ContentFixture.Blob]);
        FrameStepper.StepUntil(_player, () => resumed.IsDone);
        Assert.Equal(ContentOperationStatus.Succeeded, resumed.Status);
        var last = _server.Requests.Last(r => r.Path.EndsWith(BlobBundle.Name, StringComparison.Ordinal));
        // The resume offset is what is already held. With a size of 300,500 and 200,500 left, the
        // header would read "bytes=100000-".
        Assert.Equal($"bytes={BlobBundle.Size - left}-", last.Range);
        Assert.Equal(left, last.BodyBytes);
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("truncated")]
    public void A_cached_bundle_damaged_on_disk_is_removed_and_downloaded_again(string damage)
    {
        Assert.Equal(ContentOperationStatus.Succeeded, DownloadAll().Status);
        string cached = _fixture.BundleCacheFile(BlobBundle.Name);
        byte[] bytes = File.ReadAllBytes(cached);
        // Truncation changes the length, while the flipped bit keeps it, so the second case can
        // only be found by checking the contents.
        if (damage == "truncated") bytes = bytes[..(bytes.Length / 2)];
        else bytes[bytes.Length / 3] ^= 0x01;
        File.WriteAllBytes(cached, bytes);
        _server.ClearRequests();

        // The size query itself detects the damage: it reports the whole bundle as owed, and the
        // file is gone by the next line.
        Assert.Equal(BlobBundle.Size, ContentSystem.GetDownloadSizeAsync(["default", "hd"]).Result);
        Assert.False(File.Exists(cached));
        Assert.Equal(ContentOperationStatus.Succeeded, DownloadAll().Status);
        // Single runs over the whole log, which was cleared after the damage, so the intact
        // bundles must have come from the cache.
        Assert.Equal(BlobBundle.Name, Path.GetFileName(Assert.Single(_server.Requests).Path));
        var load = ContentSystem.LoadAssetAsync<byte[]>(ContentFixture.Blob);
        FrameStepper.StepUntil(_player, () => load.IsDone);
        Assert.Equal(ContentFixture.BlobBytes, load.Result);
    }

    [Fact]
    public void Every_byte_reported_as_received_is_already_in_the_part_file()
    {
        _server.Faults.PathFilter = BlobBundle.Name;
        _server.Faults.BytesPerSecond = 100_000;
        var download = ContentSystem.DownloadDependenciesAsync(["hd"]);
        var part = new FileInfo(_fixture.BundleCacheFile(BlobBundle.Name) + ".part");
        FrameStepper.StepUntil(_player, () => download.GetDownloadStatus().DownloadedBytes >= 20_000);
        // Subtracting the other bundles leaves the blob's share: with 300,700 in total, a blob of
        // 300,500 and 20,000 received, 19,800 are the blob's. If the others were unfinished the
        // result would only be lower.
        var status = download.GetDownloadStatus();
        // The label's other bundles are small and unthrottled: what is left of the count is the blob's.
        long reported = status.DownloadedBytes - (status.TotalBytes - BlobBundle.Size);
        // The file is measured after the count was taken. It may have grown in between, so it can
        // be shorter only if the count ran ahead of the writes.
        part.Refresh();
        // A process killed at this moment keeps these bytes for the resume.
        Assert.True(part.Length >= reported, $"{part.Length} bytes in the part file, {reported} reported");
        // Ends the throttled download before Dispose stops the server and deletes the folder.
        download.Release();
        FrameStepper.StepUntil(_player, () => download.IsDone);
    }

    [Fact]
    public void A_full_disk_fails_at_once_and_says_so()
    {
        // A real full disk: a tiny file system mounted as the cache, which needs root (CI runs as root).
        if (!SmallDisk.CanMount) return;
        // The mount point has to exist first. The using declaration then disposes the disk when
        // the method ends, before the fixture deletes the folder around it.
        Directory.CreateDirectory(ContentSystem.BundleCachePath);
        using var disk = SmallDisk.Mount(ContentSystem.BundleCachePath, 1024 * 1024);
        // Takes up the remaining space before the download starts, so writing a bundle runs out of
        // room.
        disk.FillUp();

        var download = DownloadAll();

        Assert.Equal(ContentOperationStatus.Failed, download.Status);
        var error = Assert.IsType<ContentException>(download.OperationException);
        Assert.Equal(ContentFailure.DiskFull, error.Failure);
        Assert.Contains("the disk is full", error.Message);
        // Retrying cannot make room: one request only.
        Assert.Single(_server.Requests, r => r.Path.EndsWith(BlobBundle.Name, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("directory at the bundle")]
    [InlineData("link at the bundle")]
    [InlineData("directory at the part file")]
    [InlineData("link at the part file")]
    public void What_is_not_a_regular_file_in_the_cache_is_removed_and_the_bundle_fetched_again(string what)
    {
        Directory.CreateDirectory(ContentSystem.BundleCachePath);
        // Sits outside the cache with known contents, so a write that followed the link would show
        // as a change.
        string outside = Path.Combine(_fixture.Root, "outside.bin");
        File.WriteAllBytes(outside, new byte[1000]);
        // The case name selects both things: its ending picks the bundle or its part file, and its
        // first word picks a directory or a link.
        string path = _fixture.BundleCacheFile(BlobBundle.Name) + (what.EndsWith("part file", StringComparison.Ordinal) ? ".part" : "");
        if (what.StartsWith("directory", StringComparison.Ordinal))
        {
            // The directory is not empty, so clearing it takes a recursive delete.
            Directory.CreateDirectory(Path.Combine(path, "inside"));
            File.WriteAllText(Path.Combine(path, "inside", "x"), "x");
        }
        else
        {
            File.CreateSymbolicLink(path, outside);
        }

        Assert.Equal(ContentOperationStatus.Succeeded, DownloadAll().Status);

        // The link's target is never written to, the request asks for the whole bundle, and the bundle verifies.
        Assert.Equal(new byte[1000], File.ReadAllBytes(outside));
        var fetched = Assert.Single(_server.Requests, r => r.Path.EndsWith(BlobBundle.Name, StringComparison.Ordinal));
        Assert.Null(fetched.Range);
        var cached = new FileInfo(_fixture.BundleCacheFile(BlobBundle.Name));
        // A null LinkTarget rules out a link, and Length throws for a directory, so these two
        // checks establish a regular file of the right size.
        Assert.Null(cached.LinkTarget);
        Assert.Equal(BlobBundle.Size, cached.Length);
        var load = ContentSystem.LoadAssetAsync<byte[]>(ContentFixture.Blob);
        FrameStepper.StepUntil(_player, () => load.IsDone);
        Assert.Equal(ContentFixture.BlobBytes, load.Result);
    }

    [Theory]
    [InlineData("file:///etc/hostname", false)]
    [InlineData("/etc/hostname", false)]
    [InlineData("{StreamingAssets}/../../outside.bundle", false)]
    [InlineData("ftp://cdn.example/blob.bundle", false)]
    [InlineData("jar:file:///tmp/other.apk!/assets/blob.bundle", false)]
    [InlineData("{StreamingAssets}/bundles/blob.bundle", true)]
    [InlineData("https://cdn.example/other-host/blob.bundle", true)]
    public void A_bundle_comes_only_from_http_or_https_or_the_packages_streaming_assets(string id, bool allowed)
    {
        // Only the blob's bundle is redirected; the fixture's hook still resolves everything else.
        // The placeholder is filled in here because attribute arguments must be constants and the
        // folder differs per fixture.
        var hook = ContentSystem.InternalIdTransformFunc!;
        ContentSystem.InternalIdTransformFunc = location => location.PrimaryKey == BlobBundle.Name
            ? id.Replace("{StreamingAssets}", ContentSystem.StreamingAssetsPath, StringComparison.Ordinal)
            : hook(location);

        var size = ContentSystem.GetDownloadSizeAsync(["hd"]);
        var load = ContentSystem.LoadAssetAsync<byte[]>(ContentFixture.Blob);
        FrameStepper.StepUntil(_player, () => load.IsDone);

        if (allowed)
        {
            // For accepted addresses only the size query is checked; whether the load found a
            // bundle there is not asserted.
            Assert.Equal(ContentOperationStatus.Succeeded, size.Status);
            return;
        }
        // The size query and the load must both refuse the address, and with the same error.
        foreach (var failed in new ContentHandle[] { size, load })
        {
            Assert.Equal(ContentOperationStatus.Failed, failed.Status);
            var error = Assert.IsType<ContentException>(failed.OperationException);
            Assert.Equal(ContentFailure.Damaged, error.Failure);
            Assert.Contains("the catalogue is damaged", error.Message);
        }
        // The refusal comes before any request for the bundle, with no fallback to the real
        // server.
        Assert.DoesNotContain(_server.Requests, r => r.Path.EndsWith(BlobBundle.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_slower_than_the_floor_fails_its_attempts_and_keeps_its_part_for_later()
    {
        // A one-second window stands in for the thirty of a real download.
        ContentSystem.DownloadIdleTimeoutSeconds = 1f;
        // One retry gives the two attempts counted below.
        ContentSystem.DownloadRetryCount = 1;
        _server.Faults.PathFilter = BlobBundle.Name;
        // Slow but not stalled: bytes keep arriving below the 1024 bytes/s floor, so the failure
        // must come from the measured rate and not from silence.
        _server.Faults.BytesPerSecond = 300;

        var download = ContentSystem.DownloadDependenciesAsync(["hd"]);
        FrameStepper.StepUntil(_player, () => download.IsDone, "the trickling download", 30);

        Assert.Equal(ContentOperationStatus.Failed, download.Status);
        var error = Assert.IsType<ContentException>(download.OperationException);
        Assert.Equal(ContentFailure.Network, error.Failure);
        Assert.Contains("slower than 1024 bytes/s", error.Message);
        // A request may still be winding down on the server after the client gives up, so the log
        // is read only once the server is idle.
        Assert.True(_server.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        var attempts = _server.Requests.Where(r => r.Path.EndsWith(BlobBundle.Name, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, attempts.Length);
        // The retry resumes from what reached the part file.
        Assert.Matches("^bytes=[1-9][0-9]*-$", attempts[1].Range);
        Assert.True(new FileInfo(_fixture.BundleCacheFile(BlobBundle.Name) + ".part").Length > 0);
    }
}
