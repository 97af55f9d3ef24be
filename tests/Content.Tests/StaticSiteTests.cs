/*
 * Runs StaticSite.Write on a versions file and reads back what it leaves on disk: a reply file in
 * a folder for each key, and an nginx configuration that maps the keys to those folders. Each test
 * works in its own temporary folder, which is deleted afterwards.
 */
using System.Text.Json.Nodes;
using Kelvora.ContentServer;

namespace Kelvora.Content.Tests;

public sealed class StaticSiteTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's
    /// folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kelvora-static-" + Guid.NewGuid().ToString("N")[..12]);

    public StaticSiteTests() => Directory.CreateDirectory(Path.Combine(_root, "server"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Versions(string json)
    {
        string path = Path.Combine(_root, "versions.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Each_reply_becomes_a_file_in_its_key_folder_and_the_configuration_maps_exactly_the_keys_of_the_versions_file()
    {
        // Plants a reply for a key that the versions file lacks. Write must remove its folder, not
        // just leave the key out of the configuration.
        string stale = Path.Combine(_root, "server", StaticSite.ReplyPath("gone_0_0"));
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "{}");
        string versions = Versions("""{ "android2_0_0": { "versionData": { "hash": "a" } }, "wx_0_0": { "versionData": { "hash": "b" } } }""");

        StaticSite.Write(versions, Path.Combine(_root, "server"), Path.Combine(_root, "nginx.conf"));

        // Sorted because the order in which GetDirectories lists folders is not guaranteed.
        var keys = Directory.GetDirectories(Path.Combine(_root, "server", StaticSite.VersionsFolderName)).Select(Path.GetFileName).Order();
        Assert.Equal(["android2_0_0", "wx_0_0"], keys);
        var reply = JsonNode.Parse(File.ReadAllText(Path.Combine(_root, "server", StaticSite.ReplyPath("wx_0_0"))))!;
        Assert.Equal("b", (string?)reply["versionData"]!["hash"]);
        string config = File.ReadAllText(Path.Combine(_root, "nginx.conf"));
        Assert.Contains("\"android2_0_0\" android2_0_0;", config);
        Assert.Contains("\"wx_0_0\" wx_0_0;", config);
        Assert.DoesNotContain("gone_0_0", config);
        // The configuration must hold the full path, so that it does not depend on the folder
        // nginx is started from.
        Assert.Contains($"root {Path.GetFullPath(Path.Combine(_root, "server"))};", config);
        Assert.Contains($"listen 127.0.0.1:{StaticSite.DefaultPort};", config);
    }

    /// <summary>
    /// The last key holds a quote and a semicolon, which could end the quoted name in the
    /// configuration and add a directive of its own.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a b")]
    [InlineData("..")]
    [InlineData("k\\\"; return 200 x; #")]
    public void A_key_that_is_not_a_plain_name_is_refused_before_anything_is_written(string key)
    {
        // Serialize quotes and escapes the key, so the JSON stays valid and Write sees the key
        // exactly as given.
        string versions = Versions($$"""{ {{System.Text.Json.JsonSerializer.Serialize(key)}}: { "versionData": {} } }""");

        var error = Assert.Throws<ArgumentException>(() => StaticSite.Write(versions, Path.Combine(_root, "server"), Path.Combine(_root, "nginx.conf")));

        Assert.Contains(key, error.Message);
        // A missing configuration file shows that the key was checked before that file was
        // written.
        Assert.False(File.Exists(Path.Combine(_root, "nginx.conf")));
    }
}
