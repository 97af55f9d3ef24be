/*
 * Checks what the content build produces: catalogue, package files, version keys, signatures,
 * repeatability and the placement of glow stones on the map. Most tests read the output folders of
 * the one build held by the shared fixture, so they must leave those files unchanged; the tests
 * that build again write to new folders. Two theories call the version key function directly with
 * configuration text. The repeatability test copies the sources and runs the build tool as a
 * separate process, then compares the outputs byte by byte.
 */
using System.Text.Json.Nodes;
using Kelvora.Client.Content;
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;

namespace Kelvora.Game.Tests;

public sealed class PipelineTests
{
    private readonly GameContentFixture _fixture = GameContentFixture.Shared;

    private static readonly string[] AssemblyAddresses =
    [
        "Assets/AssetPackage/dll_update/TEngine.Runtime.dll.bytes",
        "Assets/AssetPackage/dll_update/TEngineX.dll.bytes",
        "Assets/AssetPackage/dll_update/LubanConfig.dll.bytes",
        "Assets/AssetPackage/dll_update/Script.dll.bytes",
    ];

    [Fact]
    public void A_fresh_build_catalogues_the_assemblies_and_GameScene_and_an_unchanged_rerun_reuses_it()
    {
        // The output folder is new, so the first build can't find earlier output to reuse. The
        // same request object is used for the rerun further down, which is what makes that run
        // eligible for reuse.
        var request = new PipelineRequest(_fixture.RepositoryRoot, _fixture.NewFolder("fresh"));
        var build = GameContentPipeline.Build(request);
        Assert.False(build.Reused);
        string name = build.CatalogName;
        byte[] bundle = File.ReadAllBytes(Path.Combine(build.ServerFolder, "update", "catalog", name + ".bundle"));
        var catalog = ContentFormats.ReadCatalog(ContentFormats.ExtractCatalogJson(bundle, name), name);

        foreach (var address in AssemblyAddresses)
        {
            // A key leads to indexes into Locations. Assert.Single both demands exactly one index
            // and returns it, so an address catalogued twice fails here.
            var location = catalog.Locations[Assert.Single(catalog.Keys[address])];
            Assert.Equal("Bytes", location.Kind);
        }
        var scene = catalog.Locations[Assert.Single(catalog.Keys["GameScene"])];
        Assert.Equal("Assets/AssetPackage/GameScene.scene", scene.PrimaryKey);
        // What the game loads by address when the scene starts.
        foreach (var address in new[] { "map/island.json", "tables/tilesets.json", "config/texts.json", "tiles/water/water.png", "characters/player.png" })
            Assert.Single(catalog.Keys["Assets/AssetPackage/" + address]);
        Assert.True(File.Exists(Path.Combine(build.ServerFolder, "update", "bg", "loading_1.png")));

        // Nothing changed between the two calls, so the second must report reuse and arrive at the
        // same catalogue name.
        var again = GameContentPipeline.Build(request);
        Assert.True(again.Reused);
        Assert.Equal(name, again.CatalogName);
    }

    [Fact]
    public void The_package_ships_the_build_configuration_and_the_versions_file_answers_its_key()
    {
        var build = _fixture.Build;
        foreach (var file in new[] { "buildconfig.json", "server.json", "assetbundle.txt" })
            Assert.True(File.Exists(Path.Combine(build.ResourcesFolder, file)), file);
        foreach (var file in new[] { "buildconfig.json", "assetbundle.bytes", "aa/settings.json" })
            Assert.True(File.Exists(Path.Combine(build.StreamingAssetsFolder, file)), file);
        // The built file must still hold the placeholder, since the tests learn a service's
        // address only when it starts and pass it in afterwards through InstalledPackage.Apply.
        Assert.Contains(GameContentPipeline.ServicePlaceholder, File.ReadAllText(Path.Combine(build.ResourcesFolder, "server.json")));

        // Server id 0 without the release flag gives the ending 2_0_0. The list is compared in
        // order, android before ios.
        Assert.Equal(["android2_0_0", "ios2_0_0"], build.VersionKeys);
        var versions = JsonNode.Parse(File.ReadAllText(build.VersionsFile))!.AsObject();
        // Two keys with four hash fields each make eight lookups, and all must give the one
        // catalogue name.
        foreach (var key in build.VersionKeys)
        {
            var data = versions[key]!["versionData"]!;
            foreach (var field in new[] { "hash", "dev_hash", "hash_ios", "hash_ios_dev" })
                Assert.Equal(build.CatalogName, (string?)data[field]);
        }

        // The browser build: its key names a settings file that ships in its data folder, as do the review settings.
        string settings = BrowserPackage.SettingsName(build.CatalogName);
        Assert.Equal("wx_0_0", build.BrowserVersionKey);
        // The browser entry stores a settings file name in dev_hash, where the entries above store
        // the bare catalogue name.
        var browser = versions["wx_0_0"]!["versionData"]!;
        Assert.Equal(settings, (string?)browser["dev_hash"]);
        Assert.Equal("1.0.0", (string?)browser["audit_ver"]);
        foreach (var file in new[] { settings, "WXMiGame_0.json", "WXMiGame_1.json" })
            Assert.True(File.Exists(Path.Combine(build.StreamingAssetsFolder, "aa", file)), file);
        // The list is exact, so an extra picture fails as well as a missing one. Separators are
        // normalised and names sorted, which makes the archive's own entry order irrelevant.
        using (var package = System.IO.Compression.ZipFile.OpenRead(build.PackageArchive))
            Assert.Equal(["assets/changelogo.png", "assets/splash.png", "assets/updatebg.png", "assets/updatebg1.png"],
                package.Entries.Select(e => e.FullName.Replace('\\', '/')).Order(StringComparer.Ordinal));
        // In this shipped file versionData sits at the root, not under a version key as in the
        // versions file.
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(build.StreamingAssetsFolder, "version_wx")))!["versionData"]!;
        Assert.Equal(settings, (string?)shipped["dev_hash"]);
    }

    [Fact]
    public void The_build_signs_its_settings_and_catalogue_with_its_own_key_and_ships_the_public_key()
    {
        var build = _fixture.Build;
        string keyFile = Path.Combine(build.OutputFolder, GameContentPipeline.SigningFolderName, GameContentPipeline.SigningKeyFileName);
        // The public key is derived from the build's private key file, so equality with both
        // configurations proves that they belong to the key that signed the content.
        string publicKey = ContentSignature.PublicKeyPem(File.ReadAllText(keyFile));
        foreach (var folder in new[] { build.ResourcesFolder, build.StreamingAssetsFolder })
        {
            var config = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "buildconfig.json")))!;
            Assert.Equal(publicKey, (string?)config["ContentPublicKey"]);
        }
        string catalog = Path.Combine(build.ServerFolder, "update", "catalog");
        foreach (var file in new[] { $"settings_{build.CatalogName}.json", $"{build.CatalogName}.bundle" })
        {
            string path = Path.Combine(catalog, file);
            // Made for this file, as the first content version's release.
            Assert.Equal(new ContentSignature.Checked(true, file, 1), ContentSignature.Check(File.ReadAllBytes(path), File.ReadAllText(path + ContentSignature.Extension), publicKey));
        }
    }

    [Fact]
    public void The_same_sources_built_again_elsewhere_in_another_process_outside_git_give_the_same_catalogue_bundles_and_package()
    {
        // Another process hashes strings with another seed and writes its files at another time; a
        // copy of the sources outside the repository has another path and no commit.
        var build = _fixture.Build;
        // The copy is the child process's working directory and appears nowhere in its arguments,
        // so the tool has to find its sources from where it runs.
        string sources = _fixture.NewFolder("sources");
        foreach (var part in new[] { "game", "src/Engine", "src/Toolkit", "Directory.Build.props", "Directory.Packages.props" })
            CopySources(Path.Combine(_fixture.RepositoryRoot, part), Path.Combine(sources, part));
        string again = _fixture.NewFolder("rebuilt");
        string key = Path.Combine(build.OutputFolder, GameContentPipeline.SigningFolderName, GameContentPipeline.SigningKeyFileName);
        // The first build's signing key is passed on because the built configuration carries the
        // matching public key; with another key that configuration would differ for a reason
        // unrelated to the sources.
        var (exitCode, output) = ChildProcess.Run("dotnet", [typeof(ContentBuilder).Assembly.Location, "sample", "--out", again, "--sign-key", key], sources);
        // The line feed after the name makes the whole name match, so a longer name that merely
        // starts the same is not accepted.
        Assert.True(exitCode == 0 && output.Contains($"built catalogue {build.CatalogName}\n", StringComparison.Ordinal), output);

        // Signatures are left out: an ECDSA signature differs every time it is made.
        static Dictionary<string, byte[]> Shipped(string root) => new[] { "server", "package" }
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*", SearchOption.AllDirectories))
            .Append(Path.Combine(root, "versions.json"))
            .Where(file => !file.EndsWith(ContentSignature.Extension, StringComparison.Ordinal))
            .ToDictionary(file => Path.GetRelativePath(root, file).Replace('\\', '/'), File.ReadAllBytes);
        var first = Shipped(build.OutputFolder);
        var second = Shipped(again);
        // The sets of paths are compared first. This catches files present in just one build and
        // guarantees that the lookup by key in the next check finds its entry.
        Assert.Equal(first.Keys.Order(StringComparer.Ordinal), second.Keys.Order(StringComparer.Ordinal));
        Assert.All(first, file => Assert.True(file.Value.AsSpan().SequenceEqual(second[file.Key]), $"{file.Key} differs between the two builds"));
    }

    /// <summary>Copies a source file or folder, without build output.</summary>
    private static void CopySources(string from, string to)
    {
        // Creating the parent is enough for a single file; for a folder, each file's own parent is
        // created in the loop. The copies don't overwrite, so the target must be empty, and source
        // folders without files are not recreated.
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        if (File.Exists(from))
        {
            File.Copy(from, to);
            return;
        }
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            // Only the path below the source folder is split, so a bin or obj folder higher up
            // doesn't matter. Whole segments are compared: obj/x.cs is skipped, objects/x.cs is
            // copied.
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj")) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, relative))!);
            File.Copy(file, Path.Combine(to, relative));
        }
    }

    /// <summary>
    /// The server id becomes the middle number and the release flag the last one: id 3 with true
    /// gives 2_3_1. Missing fields count as 0 and false, and unknown fields are ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "ServerID": 3, "IsRel": true }""", "android2_3_1", "ios2_3_1")]
    [InlineData("""{ "ServerID": 0, "IsRel": false, "Other": 1 }""", "android2_0_0", "ios2_0_0")]
    [InlineData("""{}""", "android2_0_0", "ios2_0_0")]
    public void Version_keys_come_from_the_server_id_and_the_release_flag(string config, string android, string ios) =>
        Assert.Equal([android, ios], GameContentPipeline.VersionKeysOf(config, "test.json"));

    [Theory]
    [InlineData("""{ "ServerID": "three" }""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{ "IsRel": """)]
    public void A_bad_build_configuration_names_its_file(string config)
    {
        // Assert.Throws accepts only this exact exception type, so a JSON parser's own exception
        // escaping from the call would fail the test.
        var error = Assert.Throws<ContentPipelineException>(() => GameContentPipeline.VersionKeysOf(config, "sample/buildconfig.json"));
        Assert.Contains("sample/buildconfig.json", error.Message);
    }

    [Fact]
    public void The_client_ships_none_of_the_game_assemblies()
    {
        // The tests run from their own output folder, where referenced assemblies are copied, so a
        // reference that pulled in game code would leave its file here.
        foreach (var name in new[] { "TEngine.Runtime", "TEngineX", "LubanConfig", "Script" })
            Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, name + ".dll")), name);
    }

    [Fact]
    public void Nothing_stands_in_front_of_a_glow_stone_to_hide_it_from_the_camera()
    {
        // The map is read from the staging folder of the finished build, after the pipeline has
        // written it.
        var map = JsonNode.Parse(File.ReadAllText(Path.Combine(_fixture.Build.OutputFolder, "staging", "assets", "map", "island.json")))!;
        var tops = new Dictionary<(int, int), double>();
        foreach (var tile in map["tiles"]!.AsArray())
        {
            var (x, y, z) = ((int)Math.Round((double)tile![0]!), (double)tile[1]!, (int)Math.Round((double)tile[2]!));
            // Keeps the highest top surface of each column, one above the tile's own y: tiles at y
            // 0, 1 and 2 give 3. The MinValue default lets the first tile of a column win.
            tops[(x, z)] = Math.Max(tops.GetValueOrDefault((x, z), double.MinValue), y + 1);
        }
        var props = map["props"]!.AsArray().Select(p => ((int)p!["x"]!, (int)p["z"]!)).ToHashSet();
        foreach (var item in map["items"]!.AsArray())
        {
            var (x, z) = ((int)item![1]!, (int)item[2]!);
            // The camera looks toward -x and +z: the cells before a stone lie toward +x and -z.
            for (int dx = 0; dx <= 2; dx++)
                for (int dz = 0; dz <= 2; dz++)
                {
                    // The stone's own cell is skipped; the other eight cells of the 3 by 3 block
                    // are checked.
                    if (dx == 0 && dz == 0) continue;
                    var before = (x + dx, z - dz);
                    Assert.False(props.Contains(before), $"a prop at {before} hides the stone at {(x, z)}");
                    // A column may rise by one for each further cell of distance. With the stone's
                    // column at 3, the direct neighbour (1, 0) may reach 3, the diagonal (1, 1)
                    // may reach 4 and (2, 2) may reach 6. A cell without tiles counts as height 0
                    // and passes.
                    Assert.True(tops.GetValueOrDefault(before, 0) <= tops[(x, z)] + (dx + dz - 1), $"the column at {before} hides the stone at {(x, z)}");
                }
        }
    }
}
