/*
 * Checks BundlePatch alone on byte arrays, then a whole update from a v1 build to a v2 build whose
 * blob differs in 200 bytes. The update test runs a player against a server for each build in
 * turn, through Download, and the shared fixture carries the bundle cache from the first run to
 * the second. The second server's recorded requests and the cached file then show whether the
 * patch served or the whole bundle had to be fetched.
 */
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;
using Kelvora.Engine.Runtime;
using Kelvora.TestSupport;
using Server = Kelvora.ContentServer.ContentServer;

namespace Kelvora.Content.Tests;

public sealed class PatchTests : IDisposable
{
    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_patch_makes_the_new_bundle_from_the_old_and_refuses_another_base()
    {
        // The fixed seed repeats the same bytes on each run. Random bytes barely compress, so a
        // small patch has to come from reusing the old bundle.
        var random = new Random(7);
        byte[] old = new byte[300_000];
        random.NextBytes(old);
        byte[] updated = (byte[])old.Clone();
        // XOR with a non-zero value changes each byte it touches, so exactly 1,000 bytes differ
        // and the length stays 300,000.
        for (int i = 150_000; i < 151_000; i++) updated[i] ^= 0x5A;

        byte[] patch = BundlePatch.Create(old, updated);

        Assert.True(patch.Length < 5_000, $"a 1,000-byte change costs {patch.Length} bytes");
        Assert.Equal(updated, BundlePatch.Apply(old, patch, updated.Length));
        // The expected size is checked too: one byte less than the patch yields is an error, not a
        // shortened result.
        Assert.Throws<InvalidDataException>(() => BundlePatch.Apply(old, patch, updated.Length - 1));
        byte[] other = new byte[old.Length];
        Assert.NotEqual(updated, Applied(other, patch, updated.Length));
    }

    /// <summary>
    /// Turns a refusal into null, so a wrong base passes the test either by throwing or by giving
    /// other bytes, but not by giving the updated bundle.
    /// </summary>
    private static byte[]? Applied(byte[] old, byte[] patch, long size)
    {
        try { return BundlePatch.Apply(old, patch, size); }
        catch (InvalidDataException) { return null; }
    }

    [Theory]
    [InlineData("intact", true)]
    [InlineData("damaged", false)]
    [InlineData("missing", false)]
    public void An_installation_holding_the_old_bundle_downloads_its_patch_and_a_bad_patch_falls_back_to_the_whole_bundle(string patchState, bool patched)
    {
        var v1 = _fixture.Build("v1");
        string blobV1;
        {
            var player = new Player(0.02f);
            var server = ContentServices.Start(v1.ServerFolder);
            try
            {
                Download(player, v1, server);
                // Kept for the end of the test, which looks for this bundle in the cache after the
                // update.
                blobV1 = v1.Bundles.Single(b => b.Addresses.Contains(ContentFixture.Blob)).Name;
            }
            finally { ContentServices.Stop(server); }
        }
        byte[] changed = (byte[])ContentFixture.BlobBytes.Clone();
        // Flips 200 bytes from the middle on and leaves the length alone, so most of the old
        // bundle can be reused.
        for (int i = 0; i < 200; i++) changed[changed.Length / 2 + i] ^= 0xFF;
        _fixture.Write("hd/blob.bytes", changed);
        // Naming the v1 folder as a previous release is what gives the builder an old bundle to
        // make the patch from.
        var v2 = ContentBuilder.Build(new BuildRequest(_fixture.ContentFolder, _fixture.ManifestPath, Path.Combine(_fixture.Root, "v2"), PreviousReleases: [v1.ServerFolder]));
        var blob = v2.Bundles.Single(b => b.Addresses.Contains(ContentFixture.Blob));
        string patchFile = Assert.Single(Directory.GetFiles(Path.Combine(v2.ServerFolder, "update", "bundles"), "*" + BundlePatch.Extension));
        Assert.True(new FileInfo(patchFile).Length < blob.Size / 20, "the patch is under 5 % of the bundle");
        // Changing the lowest bit of each byte spoils the content but keeps the file's length, so
        // the length alone can't reveal the damage.
        if (patchState == "damaged") File.WriteAllBytes(patchFile, File.ReadAllBytes(patchFile).Select(b => (byte)(b ^ 1)).ToArray());
        if (patchState == "missing") File.Delete(patchFile);

        {
            // A new player starts the content system afresh, as the next start of the game would.
            var player = new Player(0.02f);
            var server = ContentServices.Start(v2.ServerFolder);
            try
            {
                Download(player, v2, server);
                var served = server.Requests.Select(r => r.Path).ToArray();
                // The whole bundle is requested exactly when the patch could not be used. The
                // patch itself is requested in all three cases, even when its file is missing.
                Assert.Equal(patched, !served.Any(p => p.EndsWith(blob.Name, StringComparison.Ordinal)));
                Assert.Contains(served, p => p.EndsWith(BundlePatch.Extension, StringComparison.Ordinal));
            }
            finally { ContentServices.Stop(server); }
        }
        byte[] cached = File.ReadAllBytes(_fixture.BundleCacheFile(blob.Name));
        // Whichever way the bundle came, the cached bytes must match the hash in the build, and no
        // partial file may remain beside them.
        Assert.Equal(blob.Sha256, ContentFormats.Sha256Hex(cached));
        Assert.False(File.Exists(_fixture.BundleCacheFile(blob.Name) + ".part"));
        Assert.True(File.Exists(_fixture.BundleCacheFile(blobV1)), "the old bundle stays until the update is done");
    }

    /// <summary>
    /// The catalogue files and the build's settings must be in place before InitializeAsync reads
    /// them. Both operations are then driven by stepping the player's frames until they report
    /// being done.
    /// </summary>
    private void Download(Player player, BuildResult build, Server server)
    {
        _fixture.FetchCatalogFiles(server, build);
        _fixture.UseBuild(build, server.BaseUrl);
        ContentSystem.DownloadRetryDelaySeconds = 0.05f;
        var init = ContentSystem.InitializeAsync();
        FrameStepper.StepUntil(player, () => init.IsDone);
        Assert.Equal(ContentOperationStatus.Succeeded, init.Status);
        var download = ContentSystem.DownloadDependenciesAsync(["default", "hd"]);
        FrameStepper.StepUntil(player, () => download.IsDone);
        Assert.Equal(ContentOperationStatus.Succeeded, download.Status);
    }
}
