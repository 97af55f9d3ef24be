/*
 * Checks what the content build writes to disk. Builds are made in three ways: in this process
 * through the fixture, as a child process through RunCli, and by Republisher from an earlier
 * build's server folder. The results are read back as plain files, as zip archives, or as
 * catalogues parsed by ContentFormats, without starting the content system. Inputs and outputs lie
 * under the root folder of a ContentFixture, which is new for each test and disposed after it.
 */
using System.Diagnostics;
using System.IO.Compression;
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;

namespace Kelvora.Content.Tests;

public sealed class BuildTests : IDisposable
{
    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Maps each file's path below the root to its bytes. Forward slashes and ordinal order make
    /// two trees comparable on any platform, whatever order the file system lists them in.
    /// </summary>
    private static SortedDictionary<string, byte[]> ReadTree(string root) =>
        new(Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    [Fact]
    public void The_same_input_gives_byte_identical_output_and_a_change_renames_only_its_bundle()
    {
        var first = _fixture.Build("one");
        // Only the file's time changes, not its bytes, so the second build shows that source times
        // do not reach the output.
        File.SetLastWriteTimeUtc(Path.Combine(_fixture.ContentFolder, "ui/logo.png"), DateTime.UtcNow.AddDays(-3));
        var second = _fixture.Build("two");

        var a = ReadTree(Path.Combine(_fixture.Root, "one"));
        var b = ReadTree(Path.Combine(_fixture.Root, "two"));
        // The paths are compared first because the next check walks only the first tree: it would
        // miss an extra file in the second and throw on a missing one.
        Assert.Equal(a.Keys, b.Keys);
        Assert.All(a, pair => Assert.True(pair.Value.AsSpan().SequenceEqual(b[pair.Key]), $"{pair.Key} differs"));
        Assert.Equal(first.CatalogName, second.CatalogName);
        // No name was passed to the build, so this prefix belongs to the name it makes up itself.
        Assert.StartsWith("catalog_", first.CatalogName);

        _fixture.Write("data/config.json", "{\"speed\": 4}"u8.ToArray());
        var third = _fixture.Build("three");
        Assert.NotEqual(first.CatalogName, third.CatalogName);
        // Zip pairs bundles by position, so this relies on both builds listing them in the same
        // order; a bundle added at the end would be dropped silently.
        var changed = first.Bundles.Zip(third.Bundles).Where(p => p.First.Name != p.Second.Name).ToArray();
        // The changed file belongs to "hd", which packs its entries separately, so even the other
        // bundle of that group must keep its name.
        Assert.Equal("hd", Assert.Single(changed).First.Group);
    }

    [Fact]
    public void The_output_has_the_server_and_package_layout()
    {
        // A fixed name lets the test spell out the catalogue file names below.
        var build = _fixture.Build(name: "release_7");
        string server = build.ServerFolder, package = build.PackageFolder;
        foreach (var file in new[] { "update/catalog/settings_release_7.json", "update/catalog/release_7.bundle", "update/catalog/release_7.hash", "update/bg/loading.png" })
            Assert.True(File.Exists(Path.Combine(server, file)), file);
        Assert.True(File.Exists(Path.Combine(package, "StreamingAssets/aa/settings.json")));
        Assert.True(File.Exists(Path.Combine(package, "StreamingAssets/aa/release_7.bundle")));
        // Where a bundle is written depends on its group: remote ones go to the server tree, local
        // ones into the package.
        foreach (var bundle in build.Bundles)
            Assert.True(File.Exists(Path.Combine(bundle.IsRemote ? Path.Combine(server, "update/bundles") : Path.Combine(package, "StreamingAssets/bundles"), bundle.Name)), bundle.Name);
        Assert.Equal(3, build.Bundles.Count(b => b.IsRemote)); // "hd" packs its two entries separately

        string list = File.ReadAllText(Path.Combine(package, "StreamingAssets/assetbundle.bytes"));
        // The list names only the local bundle, and its line ends in CRLF on every platform, so
        // the expected text spells that out instead of using Environment.NewLine.
        Assert.Equal(build.Bundles.Single(b => !b.IsRemote).Name + "\r\n", list);
        Assert.Equal(list, File.ReadAllText(Path.Combine(package, "Resources/assetbundle.txt")));

        byte[] catalogBundle = File.ReadAllBytes(Path.Combine(server, "update/catalog/release_7.bundle"));
        byte[] json = ContentFormats.ExtractCatalogJson(catalogBundle, "release_7");
        // The hash file covers the JSON inside the catalogue bundle, not the zip around it, so it
        // has to be compared after extraction.
        Assert.Equal(ContentFormats.Sha256Hex(json), File.ReadAllText(Path.Combine(server, "update/catalog/release_7.hash")));
        var catalog = ContentFormats.ReadCatalog(json, "release_7");
        var blob = catalog.Locations.Single(l => l.PrimaryKey == ContentFixture.Blob);
        Assert.Equal("hd/blob.bytes", blob.InternalId);
        Assert.Equal("Bytes", blob.Kind);
        // Dependencies are indices into the catalogue's Locations, so an asset is followed to its
        // bundle by position and not by name.
        var bundleLocation = catalog.Locations[Assert.Single(blob.Dependencies)];
        var built = build.Bundles.Single(b => b.Name == bundleLocation.PrimaryKey);
        // The doubled braces print as single ones: the catalogue stores the literal text
        // {ContentServer}, which is filled in from the content system's variables when it runs.
        Assert.Equal($"{{ContentServer}}/update/bundles/{built.Name}", bundleLocation.InternalId);
        Assert.Equal(built.Size, bundleLocation.Bundle!.Size);
        // Size and hash must describe the bundle file as it lies on the server.
        Assert.Equal(ContentFormats.Sha256Hex(File.ReadAllBytes(Path.Combine(server, "update/bundles", built.Name))), bundleLocation.Bundle.Sha256);
        // A label is a key as well, leading to the locations of its entries: two for "hd", three
        // for "default".
        Assert.Equal(2, catalog.Keys["hd"].Count);
        Assert.Equal(3, catalog.Keys["default"].Count);

        using var archive = ZipFile.OpenRead(Path.Combine(package, "StreamingAssets/bundles", build.Bundles.Single(b => !b.IsRemote).Name));
        // The entries are not sorted here, so their order inside the archive is part of what is
        // checked.
        Assert.Equal(["ui/greeting.txt", "ui/logo.png"], archive.Entries.Select(e => e.FullName));
        // Entries carry a fixed time instead of the build's. Only the year is compared, since zip
        // times have no time zone and finer parts could shift.
        Assert.All(archive.Entries, e => Assert.Equal(ContentFormats.EntryTimestamp.Year, e.LastWriteTime.Year));
    }

    /// <summary>
    /// The tool is expected beside the test assembly, so it has to be copied to the test's output
    /// folder.
    /// </summary>
    private static string BuildTool => Path.Combine(AppContext.BaseDirectory, "Kelvora.ContentBuild.dll");

    private (int Code, string Error) RunCli(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The first argument tells dotnet which assembly to run; the ones after it reach the tool.
        // ArgumentList does the quoting, so paths with spaces work.
        start.ArgumentList.Add(BuildTool);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Error output is read in the background while standard output is drained. Reading one to
        // its end before touching the other could hang both processes once the unread pipe filled
        // up.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, error.Result);
    }

    [Fact]
    public void An_extra_address_is_a_second_key_of_its_file()
    {
        File.WriteAllText(_fixture.ManifestPath, """
            { "groups": [ { "name": "base", "labels": ["default"], "entries": ["ui"] } ], "addresses": { "Logo": "ui/logo.png" } }
            """);
        var build = _fixture.Build(name: "aliased");
        var catalog = ContentFormats.ReadCatalog(ContentFormats.ExtractCatalogJson(
            File.ReadAllBytes(Path.Combine(build.ServerFolder, "update/catalog/aliased.bundle")), "aliased"), "aliased");
        // Both keys must lead to the same list of locations, so the extra address adds a key and
        // not a second copy of the file.
        Assert.Equal(catalog.Keys[ContentFixture.Picture], catalog.Keys["Logo"]);
        Assert.Contains(catalog.Keys["Logo"][0], catalog.Keys["default"]);
    }

    [Fact]
    public void The_command_line_builds_and_stops_on_bad_input_with_code_2_naming_the_problem()
    {
        // Writes a faulty manifest into the fixture's root and returns its path, so that a case
        // can create its input inside its own argument list. The files are all written while the
        // array is built, before the first run.
        string Manifest(string name, string text)
        {
            string path = Path.Combine(_fixture.Root, name);
            File.WriteAllText(path, text);
            return path;
        }
        string content = _fixture.ContentFolder, manifest = _fixture.ManifestPath, output = Path.Combine(_fixture.Root, "cli");
        // Each case pairs arguments with a fragment that the error output must contain, usually
        // the offending flag, path or word. In "twice.json", for example, group a already takes
        // ui/logo.png through its folder "ui", so naming it again in group b is refused.
        var cases = new (string[] Args, string Named)[]
        {
            ([], "--content"),
            (["--content", content, "--manifest", manifest], "--out"),
            (["--content", content, "--manifest", manifest, "--out", output, "--release", "1", "--colour", "red"], "--colour"),
            (["--content", content, "--manifest", manifest, "--out"], "needs a value"),
            (["--content", Path.Combine(_fixture.Root, "nowhere"), "--manifest", manifest, "--out", output, "--release", "1"], "nowhere"),
            (["--content", content, "--manifest", Manifest("broken.json", "{ \"groups\": ["), "--out", output, "--release", "1"], "broken.json"),
            (["--content", content, "--manifest", Manifest("cloud.json", """{ "groups": [ { "name": "g", "location": "cloud", "entries": ["ui"] } ] }"""), "--out", output, "--release", "1"], "cloud"),
            (["--content", content, "--manifest", Manifest("escape.json", """{ "groups": [ { "name": "g", "entries": ["../manifest.json"] } ] }"""), "--out", output, "--release", "1"], "../manifest.json"),
            (["--content", content, "--manifest", Manifest("twice.json", """{ "groups": [ { "name": "a", "entries": ["ui"] }, { "name": "b", "entries": ["ui/logo.png"] } ] }"""), "--out", output, "--release", "1"], "ui/logo.png"),
            (["--content", content, "--manifest", Manifest("typo.json", """{ "groups": [ { "name": "a", "entries": ["ui"], "lables": ["x"] } ] }"""), "--out", output, "--release", "1"], "lables"),
            (["--content", content, "--manifest", Manifest("alias-missing.json", """{ "groups": [ { "name": "a", "entries": ["ui"] } ], "addresses": { "Logo": "ui/nothing.png" } }"""), "--out", output, "--release", "1"], "ui/nothing.png"),
            (["--content", content, "--manifest", Manifest("alias-label.json", """{ "groups": [ { "name": "a", "labels": ["default"], "entries": ["ui"] } ], "addresses": { "default": "ui/logo.png" } }"""), "--out", output, "--release", "1"], "'default' is also a label"),
            (["--content", content, "--manifest", Manifest("alias-address.json", """{ "groups": [ { "name": "a", "entries": ["ui"] } ], "addresses": { "Assets/AssetPackage/ui/greeting.txt": "ui/logo.png" } }"""), "--out", output, "--release", "1"], "already the key"),
            (["--content", content, "--manifest", manifest, "--out", output, "--release", "1", "--name", "../evil"], "../evil"),
            (["--content", content, "--manifest", manifest, "--out", output, "--release", "1", "--sign-key", Path.Combine(_fixture.Root, "no.pem")], "no.pem"),
            (["--content", content, "--manifest", manifest, "--out", output], "'--release' is missing"),
            (["--content", content, "--manifest", manifest, "--out", output, "--release", "0"], "--release"),
            (["republish", Path.Combine(_fixture.Root, "nowhere"), "--out", output, "--release", "2"], "nowhere"),
        };
        foreach (var (args, named) in cases)
        {
            var (code, error) = RunCli(args);
            // The arguments and the tool's own error text go into the message, as a bare exit code
            // would not tell which case failed.
            Assert.True(code == 2, $"[{string.Join(' ', args)}] exited {code}: {error}");
            Assert.Contains(named, error);
        }
        // Cases that give --out share this folder, so one check after the loop shows that no
        // refused run had created it.
        Assert.False(Directory.Exists(output));

        // The same content, manifest and output folder now succeed, which shows that the refusals
        // above came from the spoiled part of each case.
        var (ok, okError) = RunCli("--content", content, "--manifest", manifest, "--out", output, "--release", "1", "--name", "cli_1");
        Assert.True(ok == 0, okError);
        Assert.True(File.Exists(Path.Combine(output, "server/update/catalog/settings_cli_1.json")));
    }

    [Fact]
    public void Republishing_an_earlier_build_makes_a_newer_release_of_the_same_bundles_under_a_new_name()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var earlier = _fixture.Build("earlier", signingKey: key.ExportPkcs8PrivateKeyPem(), release: 4);
        string output = Path.Combine(_fixture.Root, "rollback");

        // The new release must be strictly greater: republishing release 4 as 4 is refused.
        var refused = Assert.Throws<BuildInputException>(() => Republisher.Republish(earlier.ServerFolder, output, 4, key.ExportPkcs8PrivateKeyPem()));
        Assert.Contains("not above release 4", refused.Message);

        // Given the folder above the server folder this time, where the refused call gave the
        // server folder itself; Republish finds the build from either.
        string name = Republisher.Republish(Path.GetDirectoryName(earlier.ServerFolder)!, output, 5, key.ExportPkcs8PrivateKeyPem());

        Assert.NotEqual(earlier.CatalogName, name);
        string catalogFolder = Path.Combine(output, "server", "update", "catalog");
        string settingsPath = Path.Combine(catalogFolder, $"settings_{name}.json");
        string bundlePath = Path.Combine(catalogFolder, $"{name}.bundle");
        // Reads the release back from the new files with the public key, so it shows that they
        // were signed anew as release 5.
        Assert.Equal(5, ContentReleases.ReleaseOf(settingsPath, bundlePath, key.ExportSubjectPublicKeyInfoPem(), 1024 * 1024));
        var settings = ContentFormats.ReadSettings(File.ReadAllBytes(settingsPath), settingsPath);
        // The settings must point at the new name; a leftover old path would lead clients back to
        // the earlier catalogue.
        Assert.EndsWith($"/update/catalog/{name}.bundle", settings.Catalogs[0].InternalId);
        Assert.EndsWith($"/update/catalog/{name}.hash", settings.Catalogs[0].HashId);
        // Only remote bundles are compared, as local ones are not in the server folder that
        // Republish works from. They keep their names and bytes.
        foreach (var bundle in earlier.Bundles.Where(b => b.IsRemote))
            Assert.Equal(File.ReadAllBytes(Path.Combine(earlier.ServerFolder, "update", "bundles", bundle.Name)), File.ReadAllBytes(Path.Combine(output, "server", "update", "bundles", bundle.Name)));
    }
}
