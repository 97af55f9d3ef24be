/*
 * Pins down how the build configuration is assembled: built-in resources are read on the first use
 * of Instance, and InitConfigFormSteamAsset may then replace them with a copy from the streaming
 * folder. Tests therefore register their resources before they touch Instance, since registering
 * later has no effect on what was read. The remaining tests cover audit mode, the copy handed out
 * by GetConfig, request URLs and file deletion. A recurring rule is that a missing or invalid
 * source leaves the earlier values in force.
 */
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher.Tests;

public class GameBuildConfigTests : LauncherTestBase
{
    [Fact]
    public void First_use_reads_the_built_in_configuration_server_and_bundles()
    {
        // ServerID counts from zero, so 2 selects s2. The member called Unknown must be ignored,
        // and members left out keep their defaults.
        RegisterBuild("""{"AppVersion":"1.4.0","ServerID":2,"IsRel":true,"IsUpdate":true,"auditVer":"a1","Unknown":5}""");
        BuiltInResources.Register("assetbundle", "ui_bundle\r\nmap_bundle\r\n");

        GameBuildConfig config = GameBuildConfig.Instance;

        Assert.Same(config, GameBuildConfig.Instance);
        Assert.Equal("1.4.0", config.GetConfig().AppVersion);
        Assert.Equal(2, config.GetServerIndex());
        Assert.Equal("s2", config.GetServer().name);
        Assert.Equal("api2", config.GetServer().api_url);
        Assert.True(config.IsRel());
        Assert.False(config.IsRelLog());
        Assert.False(config.IsNotUpdate());
        Assert.Null(config.GetAddressableGroupVersion());
        Assert.True(config.CheckGroup("ui_bundle"));
        Assert.True(config.CheckGroup("map_bundle"));
        // The list ends with a line break, and the empty piece after it must not become a bundle
        // name.
        Assert.False(config.CheckGroup(""));
        Assert.False(config.IsAuditMode());
    }

    [Theory]
    [InlineData("a\nb\nc", new[] { "a", "b", "c" })]
    [InlineData("only", new[] { "only" })]
    [InlineData("a\r\n\r\nb\r\n", new[] { "a", "b" })]
    [InlineData("\n\na\n\nb\n", new[] { "a", "b" })]
    // With CR LF present, a lone LF does not split.
    [InlineData("a\r\nb\nc", new[] { "a", "b\nc" })]
    public void Bundle_list_lines(string text, string[] expected)
    {
        RegisterBuild("""{"ServerID":0}""");
        BuiltInResources.Register("assetbundle", text);

        GameBuildConfig config = GameBuildConfig.Instance;

        // The loop only proves that the expected names are present; the two negative checks below
        // catch empty entries and text that was not split.
        Assert.All(expected, name => Assert.True(config.CheckGroup(name), name));
        Assert.False(config.CheckGroup(""));
        Assert.False(config.CheckGroup("a\r\nb"));
    }

    /// <summary>
    /// A null argument leaves that resource unregistered. With a single server in the list, 1 is
    /// just past its end and -1 just before its start.
    /// </summary>
    [Theory]
    [InlineData(null, """{"defaults":[{}]}""", "\"buildconfig\" is missing")]
    [InlineData("""{"ServerID":0}""", null, "\"server\" is missing")]
    [InlineData("""{"ServerID":1}""", """{"defaults":[{}]}""", "ServerID 1")]
    [InlineData("""{"ServerID":-1}""", """{"defaults":[{}]}""", "ServerID -1")]
    [InlineData("""{"ServerID":0}""", """{"servers":[]}""", "no \"defaults\"")]
    [InlineData("""{"ServerID":"zero"}""", """{"defaults":[{}]}""", "\"buildconfig\" is not a valid")]
    [InlineData("""{"ServerID":0""", """{"defaults":[{}]}""", "\"buildconfig\" is not a valid")]
    [InlineData("""{"ServerID":0}""", "[]", "\"server\" is not a valid")]
    public void Configuration_errors_fail_the_first_use_and_keep_no_instance(string? buildConfig, string? servers, string expected)
    {
        if (buildConfig != null) BuiltInResources.Register("buildconfig", buildConfig);
        if (servers != null) BuiltInResources.Register("server", servers);

        var error = Assert.Throws<InvalidDataException>(() => GameBuildConfig.Instance);
        Assert.Contains(expected, error.Message);

        // Once the resources are corrected, a second access must succeed, which it could not do if
        // the failed attempt had been kept.
        BuiltInResources.Register("buildconfig", """{"ServerID":0}""");
        BuiltInResources.Register("server", """{"defaults":[{"name":"fixed"}]}""");
        Assert.Equal("fixed", GameBuildConfig.Instance.GetServer().name);
    }

    [Fact]
    public void Streaming_copy_replaces_the_configuration_and_reselects_from_the_built_in_list()
    {
        RegisterBuild("""{"ServerID":0,"ResVersion":"built-in"}""");
        BuiltInResources.Register("assetbundle", "old_bundle");
        File.WriteAllText(Path.Combine(StreamingFolder, "buildconfig.json"), """{"ServerID":1,"ResVersion":"streamed"}""");
        File.WriteAllText(Path.Combine(StreamingFolder, "assetbundle.bytes"), "new_a\nnew_b");
        GameBuildConfig config = GameBuildConfig.Instance;
        // The list is replaced after the first use, yet s1 is expected below: only the index moves
        // from 0 to 1, and the servers already read are used.
        BuiltInResources.Register("server", """{"defaults":[{"name":"not re-read"},{"name":"not re-read"}]}""");

        Assert.True(Run(config.InitConfigFormSteamAsset()));

        Assert.Equal("streamed", config.GetConfig().ResVersion);
        Assert.Equal("s1", config.GetServer().name);
        Assert.False(config.CheckGroup("old_bundle"));
        Assert.True(config.CheckGroup("new_a") && config.CheckGroup("new_b"));
        Assert.True(LoggedLine("InitConfigFormSteamAsset suc"));
        Assert.True(LoggedLine("InitGrouponfigFormSteamAsset suc"));
    }

    [Fact]
    public void Missing_streaming_copy_keeps_the_built_in_values_and_bundle_list()
    {
        RegisterBuild("""{"ServerID":2,"ResVersion":"built-in"}""");
        BuiltInResources.Register("assetbundle", "shipped");
        // Only the bundle list is placed in the folder. Without buildconfig.json beside it the
        // list must not be used, so the configuration and the bundles always come from the same
        // place here.
        File.WriteAllText(Path.Combine(StreamingFolder, "assetbundle.bytes"), "streamed");
        GameBuildConfig config = GameBuildConfig.Instance;

        Assert.False(Run(config.InitConfigFormSteamAsset()));

        Assert.Equal("built-in", config.GetConfig().ResVersion);
        Assert.Equal("s2", config.GetServer().name);
        Assert.True(config.CheckGroup("shipped"));
        Assert.False(config.CheckGroup("streamed"));
        Assert.Contains(Logged, entry => entry.Text.StartsWith("InitConfigFormSteamAsset no have"));
    }

    [Fact]
    public void Streaming_configuration_without_a_bundle_list_keeps_the_shipped_bundles()
    {
        RegisterBuild("""{"ServerID":0}""");
        BuiltInResources.Register("assetbundle", "shipped");
        // The reverse case: the configuration alone is enough for success, and the shipped bundle
        // list stays.
        File.WriteAllText(Path.Combine(StreamingFolder, "buildconfig.json"), """{"ServerID":3}""");
        GameBuildConfig config = GameBuildConfig.Instance;

        Assert.True(Run(config.InitConfigFormSteamAsset()));

        Assert.Equal("s3", config.GetServer().name);
        Assert.True(config.CheckGroup("shipped"));
        Assert.Contains(Logged, entry => entry.Text.StartsWith("InitGrouponfigFormSteamAsset no have"));
    }

    /// <summary>
    /// Index 3 is accepted in the test above, so 4 is the first one past the end. The other rows
    /// are cut-off JSON and an empty file.
    /// </summary>
    [Theory]
    [InlineData("""{"ServerID":4,"ResVersion":"streamed"}""", "ServerID 4")]
    [InlineData("""{"ServerID":1,"ResVersion":""", "is not a valid GameBuildStruct")]
    [InlineData("", "is empty")]
    public void Invalid_streaming_configuration_fails_the_task_and_changes_nothing(string text, string expected)
    {
        RegisterBuild("""{"ServerID":2,"ResVersion":"built-in"}""");
        File.WriteAllText(Path.Combine(StreamingFolder, "buildconfig.json"), text);
        GameBuildConfig config = GameBuildConfig.Instance;

        var error = Assert.Throws<InvalidDataException>(() => Run(config.InitConfigFormSteamAsset()));

        Assert.Contains(expected, error.Message);
        Assert.Contains("buildconfig.json", error.Message);
        // The new values have to be checked before any are taken over; otherwise a bad ServerID
        // could leave a streamed ResVersion with the old server.
        Assert.Equal("built-in", config.GetConfig().ResVersion);
        Assert.Equal("s2", config.GetServer().name);
    }

    [Fact]
    public void Streaming_asset_url_is_a_file_url_unless_the_folder_already_is_one()
    {
        RegisterBuild("""{"ServerID":0}""");
        GameBuildConfig config = GameBuildConfig.Instance;

        Assert.Equal("file://" + StreamingFolder + "/buildconfig.json", config.GetSteamAssetRequestUrl("buildconfig.json"));

        Application.StreamingAssetsPath = "jar:file:///data/app/base.apk!/assets";
        Assert.Equal("jar:file:///data/app/base.apk!/assets/buildconfig.json", config.GetSteamAssetRequestUrl("buildconfig.json"));
    }

    /// <summary>
    /// Two empty versions are equal but still do not count, null behaves like empty, and the
    /// comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("v7", "v7", true)]
    [InlineData("", "", false)]
    [InlineData("", "v7", false)]
    [InlineData("v7", "", false)]
    [InlineData(null, "v7", false)]
    [InlineData("v7", null, false)]
    [InlineData("V7", "v7", false)]
    [InlineData("v8", "v7", false)]
    public void Audit_mode_needs_two_equal_non_empty_versions(string? served, string? own, bool expected)
    {
        // A null version leaves the member out completely. The space before the closing quotes
        // keeps the value's own quote from running into the delimiter, so v7 gives
        // {"ServerID":0,"auditVer":"v7" }.
        string ownJson = own == null ? "" : $$""","auditVer":"{{own}}" """;
        RegisterBuild($$"""{"ServerID":0{{ownJson}}}""");
        GameBuildConfig config = GameBuildConfig.Instance;
        // The stored flag starts as the opposite of what is expected, so a check that wrote
        // nothing would fail.
        Preferences.SetInt(GameBuildConfig.AuditModeKey, expected ? 0 : 1);

        config.CheckAuditMode(new VersionData { audit_ver = served });

        Assert.Equal(expected, config.IsAuditMode());
        Assert.Equal(expected ? 1 : 0, Preferences.GetInt(GameBuildConfig.AuditModeKey, -1));
    }

    [Fact]
    public void GetConfig_hands_out_a_copy()
    {
        RegisterBuild("""{"ServerID":0,"IsRel":true,"auditCode":"audit"}""");
        GameBuildConfig config = GameBuildConfig.Instance;

        // Changing the returned value must not reach the configuration held inside, whose IsRel
        // and auditCode are read again below.
        GameBuildStruct copy = config.GetConfig();
        copy.IsRel = false;
        copy.auditCode = "changed";

        Assert.True(config.IsRel());
        Assert.Equal("audit", config.GetConfig().auditCode);
    }

    [Fact]
    public void DeleteFile_removes_a_file_and_leaves_missing_files_and_folders_alone()
    {
        RegisterBuild("""{"ServerID":0}""");
        GameBuildConfig config = GameBuildConfig.Instance;
        string file = Path.Combine(DataFolder, "old.bin");
        File.WriteAllText(file, "x");
        string folder = Path.Combine(DataFolder, "a folder");
        Directory.CreateDirectory(folder);

        config.DeleteFile(file);
        config.DeleteFile(Path.Combine(DataFolder, "never-there"));
        // A folder path is neither deleted nor reported as an error, and the same goes for the
        // missing file above.
        config.DeleteFile(folder);

        Assert.False(config.IsFileExist(file));
        Assert.True(Directory.Exists(folder));
        Assert.DoesNotContain(Logged, entry => entry.Kind == LogKind.Error);
    }
}
