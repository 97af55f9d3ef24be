/*
 * Checks that ContentSystem.RemoveUnusedBundles trims the bundle cache to the catalogue in use and
 * returns the number of bytes it freed. Both tests build content with ContentFixture, serve it
 * through ContentServices, and call StartOn, which initialises the static ContentSystem on that
 * build. Cleaning comes after that, because the initialised catalogue decides which files count as
 * used. One test carries a single cache through five updates, the other plants files by hand.
 */
using Kelvora.TestSupport;
using Kelvora.Engine.Content;
using Kelvora.Engine.Runtime;
using Xunit.Abstractions;

namespace Kelvora.Content.Tests;

public sealed class CacheHousekeepingTests(ITestOutputHelper output) : IDisposable
{
    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>A new player whose content system is initialised on <paramref name="build"/>, as the launcher leaves it.</summary>
    private Player StartOn(Kelvora.ContentBuild.BuildResult build, Kelvora.ContentServer.ContentServer server)
    {
        var player = new Player(0.02f);
        // The hook that UseBuild installs redirects the settings and catalogue to these local
        // copies, so they must be on disk before initialisation.
        _fixture.FetchCatalogFiles(server, build);
        _fixture.UseBuild(build, server.BaseUrl);
        var init = ContentSystem.InitializeAsync();
        FrameStepper.StepUntil(player, () => init.IsDone);
        Assert.Equal(ContentOperationStatus.Succeeded, init.Status);
        return player;
    }

    [Fact]
    public void Five_content_updates_leave_only_the_bundles_of_the_catalogue_in_use()
    {
        long downloaded = 0;
        for (int update = 1; update <= 5; update++)
        {
            // Each update changes the large asset and the game code, so both bundles are new.
            var blob = (byte[])ContentFixture.BlobBytes.Clone();
            // Changes the clone, because BlobBytes is a static array shared with other tests.
            blob[0] = (byte)update;
            _fixture.Write("hd/blob.bytes", blob);
            _fixture.Write("dll_update/Script.dll.bytes", [.. ContentFixture.DllBytes, (byte)update]);
            // Builds go to separate folders, v1 to v5, while the cache carries over and gives
            // later cleanups something to remove.
            var build = _fixture.Build(output: $"v{update}");
            var server = ContentServices.Start(build.ServerFolder);
            try
            {
                var player = StartOn(build, server);
                var download = ContentSystem.DownloadDependenciesAsync(["default", "hd"]);
                FrameStepper.StepUntil(player, () => download.IsDone);
                Assert.Equal(ContentOperationStatus.Succeeded, download.Status);
                downloaded += download.Result;

                long freed = ContentSystem.RemoveUnusedBundles();

                var remote = build.Bundles.Where(b => b.IsRemote).ToArray();
                var cached = Directory.GetFiles(ContentSystem.BundleCachePath).Select(Path.GetFileName).Order(StringComparer.Ordinal);
                // Directory.GetFiles promises no order, so both sides are sorted the same way.
                // Equality also rules out leftover part files.
                Assert.Equal(remote.Select(b => b.Name).Order(StringComparer.Ordinal), cached);
                long size = remote.Sum(b => b.Size);
                Assert.Equal(size, Directory.GetFiles(ContentSystem.BundleCachePath).Sum(f => new FileInfo(f).Length));
                // The first update finds no older bundles, so 0 is right; from the second on, the
                // previous blob and code bundles must go.
                if (update == 1) Assert.Equal(0, freed);
                else Assert.True(freed > 0, $"update {update} freed nothing");
                output.WriteLine($"after update {update}: cache {size} bytes in {remote.Length} bundles, {freed} bytes of earlier bundles removed, {downloaded} bytes downloaded in all");
            }
            finally
            {
                ContentServices.Stop(server);
            }
        }
    }

    [Fact]
    public void Interrupted_downloads_of_bundles_in_use_are_kept_and_others_go()
    {
        var build = _fixture.Build();
        var server = ContentServices.Start(build.ServerFolder);
        try
        {
            StartOn(build, server);
            var inUse = build.Bundles.First(b => b.IsRemote).Name;
            // Nothing has been downloaded yet, so the folder may not exist.
            Directory.CreateDirectory(ContentSystem.BundleCachePath);
            foreach (var name in new[] { inUse + ".part", "old_bundle.bundle", "old_bundle.bundle.part" })
                File.WriteAllBytes(_fixture.BundleCacheFile(name), [1, 2, 3]);

            // Each planted file has 3 bytes and the two old_bundle files go, hence 6.
            Assert.Equal(6, ContentSystem.RemoveUnusedBundles());
            Assert.Equal([inUse + ".part"], Directory.GetFiles(ContentSystem.BundleCachePath).Select(Path.GetFileName));
        }
        finally
        {
            ContentServices.Stop(server);
        }
    }
}
