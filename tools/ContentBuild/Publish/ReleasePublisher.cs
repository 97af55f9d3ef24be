using System.Text;
using Kelvora.ContentServer;

namespace Kelvora.ContentBuild.Publish;

/// <summary>What to publish and where.</summary>
/// <param name="ServerFolder">The content build's server folder ("update/catalog", "update/bundles", "update/bg").</param>
/// <param name="VersionsFile">The versions file whose replies the release answers.</param>
/// <param name="OutFolder">Receives the release: "site/" (the static tree), the origin's and the edges' configurations, "cache-headers.txt".</param>
/// <param name="OriginPort">Port of the origin (nginx) on 127.0.0.1.</param>
/// <param name="EdgePorts">Ports of the edge caches (Varnish) on 127.0.0.1.</param>
public sealed record PublishRequest(string ServerFolder, string VersionsFile, string OutFolder, int OriginPort, IReadOnlyList<int> EdgePorts);

/// <summary>
/// Writes a release as a static tree that any static host can serve, and the configurations of a
/// CDN tier for it: an nginx origin serving the tree and Varnish edges in front of it.
/// </summary>
/// <remarks>
/// The tree ("site/") holds the bundles, the catalogue files with their signatures, the loading
/// pictures and a file per version reply ("version/KEY/version", see <see cref="StaticSite"/>).
/// The release is written beside the old one and moved into place, so a host serving the folder
/// never sees half a release.
/// </remarks>
public static class ReleasePublisher
{
    /// <summary>The static tree's folder under the release folder.</summary>
    public const string SiteFolderName = "site";

    /// <summary>The origin's nginx configuration under the release folder.</summary>
    public const string OriginConfigName = "origin.nginx.conf";

    /// <summary>The edges' Varnish configuration under the release folder.</summary>
    public const string EdgeConfigName = "edge.vcl";

    /// <summary>Where tools/Cdn/cdn.sh keeps the running tier's pid files, logs and cache work folders.</summary>
    public const string RunFolderName = "run";

    /// <summary>The ports of the origin and the edges, for tools/Cdn/cdn.sh.</summary>
    public const string CdnSettingsName = "cdn.env";

    /// <summary>The cache headers per path, for hosts configured by hand.</summary>
    public const string CacheHeadersName = "cache-headers.txt";

    /// <summary>Publishes the release; <paramref name="progress"/> gets one line per step.</summary>
    /// <exception cref="BuildInputException">The server folder or versions file is missing or not valid.</exception>
    public static void Publish(PublishRequest request, Action<string> progress)
    {
        string update = Path.Combine(request.ServerFolder, "update");
        if (!Directory.Exists(update)) throw new BuildInputException($"'{request.ServerFolder}' has no 'update' folder: is it a content build's server folder?");
        string target = Path.GetFullPath(request.OutFolder).TrimEnd(Path.DirectorySeparatorChar);
        string staging = target + ".publishing";
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        string site = Path.Combine(staging, SiteFolderName);
        FileTree.Copy(update, Path.Combine(site, "update"));
        IReadOnlyList<string> keys;
        try { keys = StaticSite.WriteReplies(request.VersionsFile, site); }
        catch (ArgumentException e) { throw new BuildInputException(e.Message); }
        // The configurations name the folder the release ends up in, not the staging one.
        File.WriteAllText(Path.Combine(staging, OriginConfigName), StaticSite.NginxConfig(Path.Combine(target, SiteFolderName), keys, request.OriginPort));
        File.WriteAllText(Path.Combine(staging, EdgeConfigName), EdgeConfig.Vcl(request.OriginPort));
        File.WriteAllText(Path.Combine(staging, CacheHeadersName), CacheHeaders());
        File.WriteAllText(Path.Combine(staging, CdnSettingsName), $"ORIGIN_PORT={request.OriginPort}\nEDGE_PORTS=\"{string.Join(' ', request.EdgePorts)}\"\n");
        if (Directory.Exists(target))
        {
            // A running tier keeps its pid files, logs and caches across a new release.
            string run = Path.Combine(target, RunFolderName);
            if (Directory.Exists(run)) Directory.Move(run, Path.Combine(staging, RunFolderName));
            string old = target + ".old";
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
            Directory.Move(target, old);
            Directory.Move(staging, target);
            Directory.Delete(old, recursive: true);
        }
        else Directory.Move(staging, target);
        progress($"release published to '{target}': {keys.Count} version keys, origin on 127.0.0.1:{request.OriginPort}, edges on {string.Join(", ", request.EdgePorts.Select(p => "127.0.0.1:" + p))}");
    }

    /// <summary>The Cache-Control each path of the tree is to be served with.</summary>
    public static string CacheHeaders()
    {
        var text = new StringBuilder("# Cache-Control per path of site/, for a static host configured by hand (origin.nginx.conf sets these).\n");
        foreach (var (path, example) in new[]
        {
            ("/update/bundles/*", "/update/bundles/"), ("/update/catalog/*", "/update/catalog/"),
            ("/version/*/version", "/version/k/version"), ("/update/bg/*", "/update/bg/"),
        })
            text.Append(path).Append('\t').Append(CachePolicy.For(example)).Append('\n');
        return text.ToString();
    }

}
