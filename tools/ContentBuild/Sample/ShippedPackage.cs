using System.Text.Json;

namespace Kelvora.ContentBuild.Sample;

/// <summary>
/// The package a published player ships: the sample's built package folder (built or reused,
/// signed with the content key), its version base in the folder of its own version key, and the
/// content hosts it is to try, in order.
/// </summary>
public static class ShippedPackage
{
    /// <summary>File in the package folder naming the content hosts, a JSON array of base URLs (what the player reads).</summary>
    public const string HostsFileName = "hosts.json";

    /// <summary>Builds the sample's first content version and writes its package folder, with <paramref name="hosts"/>, to <paramref name="folder"/>, replacing it.</summary>
    /// <exception cref="BuildInputException">No host is given, or one is not an absolute http(s) URL without a trailing '/'.</exception>
    /// <exception cref="ContentPipelineException">The content build failed.</exception>
    public static void Write(string folder, IReadOnlyList<string> hosts, string? signingKeyFile, Action<string> progress)
    {
        if (hosts.Count == 0) throw new BuildInputException("'--hosts' names no host");
        foreach (var host in hosts)
            if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || host.EndsWith('/'))
                throw new BuildInputException($"content host '{host}' is not an absolute http or https URL without a trailing '/'");
        var build = GameContentPipeline.BuildSample(1, signingKeyFile, progress);
        string target = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        string temp = target + ".tmp";
        if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
        FileTree.Copy(build.PackageFolder, temp);
        NameVersionFolder(Path.Combine(temp, "Resources", "server.json"), build.VersionKeys[0]);
        File.WriteAllText(Path.Combine(temp, HostsFileName), JsonSerializer.Serialize(hosts));
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        Directory.Move(temp, target);
        progress($"package for {string.Join(", ", hosts)} written to '{target}'");
    }

    /// <summary>
    /// Points every server record's version base ("login_url") at the folder of the package's own
    /// version key (see <see cref="Kelvora.ContentServer.StaticSite"/>): the request then names the
    /// reply file by its path, so a host that ignores query strings answers it too.
    /// </summary>
    private static void NameVersionFolder(string serverList, string key)
    {
        var servers = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(serverList))!.AsObject();
        foreach (var list in new[] { "servers", "defaults" })
            foreach (var record in servers[list]?.AsArray() ?? [])
                if (record?["login_url"]?.GetValue<string>() is { } login)
                    record["login_url"] = $"{login.TrimEnd('/')}/{Kelvora.ContentServer.StaticSite.VersionsFolderName}/{key}";
        File.WriteAllText(serverList, servers.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

}
