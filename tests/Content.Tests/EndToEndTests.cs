/*
 * Builds a small content set, offers it from a local HTTP server or out of a package archive, and
 * takes ContentSystem through start-up, sizing, download, load and release. The server tests share
 * one path: build, start a server, fetch the catalogue files, point ContentSystem at the build,
 * then step the player until the start-up handle is done. ContentSystem is used through static
 * members, so the bundles cached or held open by one step decide what the next one sees, and the
 * order of steps matters. Operations move on while frames are stepped, which is why a wait goes
 * through the player.
 */
using System.IO.Compression;
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;
using Kelvora.Engine.Runtime;
using Server = Kelvora.ContentServer.ContentServer;

namespace Kelvora.Content.Tests;

public sealed class EndToEndTests : IDisposable
{
    private readonly ContentFixture _fixture = new();
    private readonly Player _player = new(0.02f);

    /// <summary>
    /// A server is added directly after it starts, so it still gets stopped when a later assertion
    /// throws.
    /// </summary>
    private readonly List<Server> _servers = new();

    public void Dispose()
    {
        // Servers stop first, so that none is running when the fixture is disposed.
        foreach (var server in _servers) ContentServices.Stop(server);
        _fixture.Dispose();
    }

    [Fact]
    public void Built_content_is_served_sized_downloaded_loaded_and_released()
    {
        var build = _fixture.Build();
        var server = ContentServices.Start(build.ServerFolder);
        _servers.Add(server);
        _fixture.FetchCatalogFiles(server, build);
        // The returned list keeps growing: it holds two keys after start-up and is searched again
        // for a bundle key after the download.
        var hooked = _fixture.UseBuild(build, server.BaseUrl);

        var init = ContentSystem.InitializeAsync();
        FrameStepper.StepUntil(_player, () => init.IsDone);
        Assert.Equal(ContentOperationStatus.Succeeded, init.Status);
        // Start-up asks for exactly these two, settings before catalogue; an extra key or a
        // swapped order fails here.
        Assert.Equal([ContentSystem.SettingsKey, ContentSystem.MainCatalogKey], hooked);
        Assert.Equal(build.CatalogName, Assert.Single(ContentSystem.ResourceLocators).LocatorId);
        init.Release();

        var check = ContentSystem.CheckForCatalogUpdates();
        FrameStepper.StepUntil(_player, () => check.IsDone);
        Assert.Equal(ContentOperationStatus.Succeeded, check.Status);
        // The server still offers the catalogue that was just loaded, so the check succeeds with
        // an empty list.
        Assert.Empty(check.Result!);
        check.Release();

        string[] labels = ["default", "hd"];
        // A remote bundle is summed once here, so one reached through several assets or through
        // both labels must not be counted twice in the answer.
        long remoteBytes = build.Bundles.Where(b => b.IsRemote).Sum(b => b.Size);
        var size = ContentSystem.GetDownloadSizeAsync(labels);
        // Sizing is finished by blocking, with no frame stepped, unlike the other waits in this
        // test.
        size.WaitForCompletion();
        Assert.Equal(remoteBytes, size.Result);
        size.Release();

        // Locations are gathered label by label, so one that carried both labels would appear
        // twice in this count.
        var locations = ContentSystem.ResourceLocators
            .SelectMany(l => labels.SelectMany(label => l.Locate(label, out var found) ? found : []))
            .ToList();
        Assert.Equal(5, locations.Count);
        var download = ContentSystem.DownloadDependenciesAsync(locations);
        var samples = new List<DownloadStatus>();
        // The condition also takes a sample whenever it is evaluated, so progress is recorded
        // between frames and the last sample is the finished one.
        FrameStepper.StepUntil(_player, () =>
        {
            samples.Add(download.GetDownloadStatus());
            return samples[^1].IsDone;
        });
        Assert.Equal(ContentOperationStatus.Succeeded, download.Status);
        Assert.All(samples, s => Assert.Equal(remoteBytes, s.TotalBytes));
        // Zip with Skip(1) pairs neighbours: samples s0, s1, s2 give (s0, s1) and (s1, s2).
        // Neither bytes nor percent may fall from one to the next.
        Assert.True(samples.Zip(samples.Skip(1)).All(p => p.Second.DownloadedBytes >= p.First.DownloadedBytes && p.Second.Percent >= p.First.Percent));
        Assert.Equal(1f, samples[^1].Percent);
        Assert.Equal(remoteBytes, samples[^1].DownloadedBytes);
        download.Release();
        Assert.Contains(hooked, k => k.StartsWith("hd_", StringComparison.Ordinal));

        // Cached content costs no request: neither sizing, downloading again nor loading.
        server.ClearRequests();
        var again = ContentSystem.GetDownloadSizeAsync(labels);
        Assert.Equal(0, again.Result);
        var second = ContentSystem.DownloadDependenciesAsync(labels);
        FrameStepper.StepUntil(_player, () => second.IsDone);
        Assert.Equal(ContentOperationStatus.Succeeded, second.Status);
        // Zero of zero bytes and yet done: a download with nothing to fetch reports its end
        // through the flag, not through its byte counts.
        Assert.Equal(new DownloadStatus(0, 0, true), second.GetDownloadStatus());

        var text = ContentSystem.LoadAssetAsync<string>(ContentFixture.Greeting);
        var picture = ContentSystem.LoadAssetAsync<byte[]>(ContentFixture.Picture);
        var blob = ContentSystem.LoadAssetAsync<byte[]>(ContentFixture.Blob);
        // The frames stepped while this load is awaited also move the three started before it; the
        // next line finishes whatever is left.
        var config = AwaitOnFrames(ContentSystem.LoadAssetAsync<string>(ContentFixture.Config));
        FrameStepper.StepUntil(_player, () => text.IsDone && picture.IsDone && blob.IsDone);
        Assert.Equal("Hello, Kelvora", text.Result);
        Assert.Equal(ContentFixture.PictureBytes, picture.Result);
        Assert.Equal(ContentFixture.BlobBytes, blob.Result);
        Assert.Equal("{\"speed\": 3}", config);
        Assert.Empty(server.Requests);

        // Two assets of the local bundle hold it open until both are released.
        string baseBundle = build.Bundles.Single(b => b.Group == "base").Name;
        Assert.Contains(baseBundle, ContentSystem.OpenBundleKeys);
        text.Release();
        Assert.Contains(baseBundle, ContentSystem.OpenBundleKeys);
        picture.Release();
        // The blob is still held at this point, so its handle does not keep the base bundle open.
        Assert.DoesNotContain(baseBundle, ContentSystem.OpenBundleKeys);
        blob.Release();
        // Release ends the handle: reading the result and releasing a second time both throw
        // instead of being ignored.
        Assert.Throws<InvalidOperationException>(() => blob.Result);
        Assert.Throws<InvalidOperationException>(() => blob.Release());
    }

    [Fact]
    public void A_missing_remote_bundle_is_downloaded_when_its_asset_is_loaded()
    {
        var build = _fixture.Build();
        var server = ContentServices.Start(build.ServerFolder);
        _servers.Add(server);
        _fixture.FetchCatalogFiles(server, build);
        _fixture.UseBuild(build, server.BaseUrl);
        var init = ContentSystem.InitializeAsync();
        FrameStepper.StepUntil(_player, () => init.IsDone);

        // No download comes before this load, so the load itself has to fetch the bundle of the
        // code group.
        var dll = ContentSystem.LoadAssetAsync<byte[]>(ContentFixture.Dll);
        FrameStepper.StepUntil(_player, () => dll.IsDone);
        Assert.Equal(ContentFixture.DllBytes, dll.Result);
        string codeBundle = build.Bundles.Single(b => b.Group == "code").Name;
        Assert.True(File.Exists(_fixture.BundleCacheFile(codeBundle)));
        // The load left its bundle in the cache, so nothing remains to be fetched for the same
        // address.
        Assert.Equal(0, ContentSystem.GetDownloadSizeAsync([ContentFixture.Dll]).Result);

        var missing = ContentSystem.LoadAssetAsync<byte[]>("Assets/AssetPackage/nothing.bytes");
        // No frame is stepped before this check: an address the catalogue does not know has failed
        // by the time the handle is returned.
        Assert.Equal(ContentOperationStatus.Failed, missing.Status);
        Assert.Contains("nothing.bytes", missing.OperationException!.Message);
    }

    [Fact]
    public void Assets_of_one_missing_remote_bundle_loaded_at_the_same_time_share_one_download()
    {
        string[] extra = ["a", "b", "c", "d", "e"];
        // The first byte is the letter's code, 'a' being 97, so a result can be matched to its
        // name. The files must be written before the build, which packs them.
        foreach (string name in extra) _fixture.Write($"dll_update/{name}.bytes", [(byte)name[0], 1, 2, 3]);
        var build = _fixture.Build();
        var server = ContentServices.Start(build.ServerFolder);
        _servers.Add(server);
        _fixture.FetchCatalogFiles(server, build);
        _fixture.UseBuild(build, server.BaseUrl);
        var init = ContentSystem.InitializeAsync();
        FrameStepper.StepUntil(_player, () => init.IsDone);
        // Slow enough that every load asks for the bundle while its download is still running.
        server.Faults.PathFilter = "/update/bundles/code";
        server.Faults.LatencyMilliseconds = 300;

        // ToArray starts the five loads here, once. Select alone is lazy: each later pass over it
        // would start five new loads.
        var loads = extra.Select(name => ContentSystem.LoadAssetAsync<byte[]>($"Assets/AssetPackage/dll_update/{name}.bytes")).ToArray();
        FrameStepper.StepUntil(_player, () => loads.All(l => l.IsDone));

        Assert.All(loads, l => Assert.Equal(ContentOperationStatus.Succeeded, l.Status));
        // Results are compared in start order, so handles that got each other's bytes would fail.
        Assert.Equal(extra.Select(n => (byte)n[0]), loads.Select(l => l.Result![0]));
        string codeBundle = build.Bundles.Single(b => b.Group == "code").Name;
        // Five loads, one answer with status 200: a load that finds the download running has to
        // join it.
        Assert.Single(server.Requests, r => r.Path.EndsWith(codeBundle, StringComparison.Ordinal) && r.Status == 200);
    }

    /// <summary>Awaits the handle from a task, stepping frames until the await has resumed.</summary>
    private T? AwaitOnFrames<T>(ContentHandle<T> handle)
    {
        var task = Run(handle);
        // Frames are stepped before Result is read, because Result blocks this very thread, which
        // is the one stepping the player. A failed task counts as completed too, and Result then
        // throws its error.
        FrameStepper.StepUntil(_player, () => task.IsCompleted);
        return task.Result;

        static async Task<T?> Run(ContentHandle<T> h) => await h;
    }

    [Fact]
    public void Content_shipped_inside_the_package_archive_loads_through_jar_addresses()
    {
        var build = _fixture.Build();
        string package = Path.Combine(_fixture.Root, "client.apk");
        string streaming = Path.Combine(build.PackageFolder, "StreamingAssets");
        // The block closes the archive before start-up reads it; a zip gets its directory of
        // entries when it is disposed.
        using (var archive = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            foreach (string file in Directory.GetFiles(streaming, "*", SearchOption.AllDirectories))
                archive.CreateEntryFromFile(file, "assets/" + Path.GetRelativePath(streaming, file).Replace('\\', '/'));
        }
        // The part before the exclamation mark is the archive, the part after it the folder
        // inside. No server is started, so what this test loads has to come out of the archive.
        ContentSystem.StreamingAssetsPath = $"jar:file://{package}!/assets";
        ContentSystem.PersistentDataPath = _fixture.PersistentFolder;

        var init = ContentSystem.InitializeAsync();
        FrameStepper.StepUntil(_player, () => init.IsDone);
        Assert.True(init.Status == ContentOperationStatus.Succeeded, init.OperationException?.Message);
        var greeting = ContentSystem.LoadAssetAsync<string>(ContentFixture.Greeting);
        FrameStepper.StepUntil(_player, () => greeting.IsDone);
        Assert.True(greeting.Status == ContentOperationStatus.Succeeded, greeting.OperationException?.Message);
        Assert.Equal("Hello, Kelvora", greeting.Result);

        // A package without the bundle fails naming the entry's address.
        greeting.Release();
        // The greeting was released first so that its bundle closes; the next load then has to
        // open it from the archive again.
        using (var archive = ZipFile.Open(package, ZipArchiveMode.Update))
        {
            // ToList takes a copy, since deleting an entry changes the collection being walked.
            foreach (var entry in archive.Entries.Where(e => e.FullName.StartsWith("assets/bundles/", StringComparison.Ordinal)).ToList()) entry.Delete();
        }
        var missing = ContentSystem.LoadAssetAsync<string>(ContentFixture.Greeting);
        FrameStepper.StepUntil(_player, () => missing.IsDone);
        Assert.Equal(ContentOperationStatus.Failed, missing.Status);
        Assert.Contains($"jar:file://{package}!/assets/bundles/", missing.OperationException!.Message);
    }
}
