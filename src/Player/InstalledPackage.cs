using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Engine.Content;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;

namespace Kelvora.Play;

/// <summary>
/// The package a player is installed with: its streaming assets ("aa/", "bundles/",
/// "buildconfig.json"), its built-in resource texts ("buildconfig", "server", "assetbundle"), the
/// package archive (the pictures under "assets/") and the content hosts it was published for.
/// </summary>
/// <remarks>
/// The texts name their host as the "{ContentServer}" placeholder, which <see cref="Apply"/> fills
/// in at start-up, so one package serves whichever host the player is pointed at.
/// </remarks>
/// <param name="Folder">The package folder, "package/" beside the player's executable when installed.</param>
public sealed record InstalledPackage(string Folder)
{
    /// <summary>The package folder's name beside the executable.</summary>
    public const string FolderName = "package";

    /// <summary>File in the package folder naming the content hosts (a JSON array of base URLs), written when the player is published.</summary>
    public const string HostsFileName = "hosts.json";

    /// <summary>File name of the package archive in the package folder (see <see cref="Application.DataPath"/>).</summary>
    public const string ArchiveFileName = "package.zip";

    /// <summary>Placeholder in the package's texts for the content host's base URL.</summary>
    public const string ServicePlaceholder = "{ContentServer}";

    /// <summary>The package installed beside the running executable.</summary>
    public static InstalledPackage Shipped => new(Path.Combine(AppContext.BaseDirectory, FolderName));

    public string StreamingAssetsFolder => Path.Combine(Folder, "StreamingAssets");

    public string ResourcesFolder => Path.Combine(Folder, "Resources");

    public string PackageArchive => Path.Combine(Folder, ArchiveFileName);

    /// <summary>
    /// Points the streaming assets folder and the installed package at this package's, registers
    /// its built-in resource texts with "{ContentServer}" filled with <paramref name="serviceBaseUrl"/>,
    /// and sets the content system's "ContentServer" variable and the launcher's download bases to
    /// it. Call after creating the player, which resets the folders, the resources and the variables.
    /// </summary>
    /// <param name="serviceBaseUrl">The content host's base URL, without a trailing slash.</param>
    /// <exception cref="ArgumentException">The URL is not an absolute http(s) URL or ends with '/'.</exception>
    public void Apply(string serviceBaseUrl) => Apply([serviceBaseUrl]);

    /// <summary>
    /// As <see cref="Apply(string)"/> with the first of <paramref name="hosts"/>, and makes all of
    /// them the mirrors every content request may move on to (<see cref="ContentMirrors"/>).
    /// </summary>
    /// <exception cref="ArgumentException">No host is given, or one is not an absolute http(s) URL or ends with '/'.</exception>
    public void Apply(IReadOnlyList<string> hosts)
    {
        if (hosts.Count == 0) throw new ArgumentException("no content host is given", nameof(hosts));
        foreach (var host in hosts) CheckServiceUrl(host);
        string first = hosts[0];
        Application.StreamingAssetsPath = StreamingAssetsFolder;
        Application.DataPath = PackageArchive;
        BuiltInResources.LoadFolder(ResourcesFolder);
        foreach (string resource in new[] { "server", "buildconfig" })
        {
            string? text = BuiltInResources.LoadText(resource);
            if (text != null) BuiltInResources.Register(resource, text.Replace(ServicePlaceholder, first, StringComparison.Ordinal));
        }
        ContentSystem.Variables["ContentServer"] = first;
        Launcher.KelBuild.UseContentServer(first);
        ContentMirrors.Current = new ContentMirrors(hosts);
    }

    /// <summary>The content hosts the package was published for, in the order to try them.</summary>
    /// <exception cref="PackageException">The hosts file is missing, is not a JSON array of absolute http(s) URLs, or is empty.</exception>
    public IReadOnlyList<string> ReadHosts()
    {
        string path = Path.Combine(Folder, HostsFileName);
        try
        {
            var hosts = JsonSerializer.Deserialize<List<string>>(File.ReadAllText(path)) ?? [];
            if (hosts.Count == 0) throw new PackageException($"'{path}' names no content host");
            foreach (var host in hosts) CheckServiceUrl(host);
            return hosts;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            throw new PackageException($"the installed package's content hosts '{path}': {e.Message}", e);
        }
    }

    /// <summary>Makes the installed build configuration a build for game type <paramref name="gameType"/> (its "GameType"); call after <see cref="Apply"/>.</summary>
    /// <exception cref="PackageException">There is no built-in "buildconfig" or it is not a JSON object.</exception>
    public static void UseGameType(int gameType)
    {
        string text = BuiltInResources.LoadText("buildconfig") ?? throw new PackageException("the package has no built-in \"buildconfig\"");
        if (JsonNode.Parse(text) is not JsonObject config) throw new PackageException("the built-in \"buildconfig\" is not a JSON object");
        config["GameType"] = gameType;
        BuiltInResources.Register("buildconfig", config.ToJsonString());
    }

    /// <exception cref="ArgumentException">The URL is not an absolute http(s) URL or ends with '/'.</exception>
    public static void CheckServiceUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"content service URL '{url}' is not an absolute http or https URL");
        if (url.EndsWith('/')) throw new ArgumentException($"content service URL '{url}' must not end with '/'");
    }
}
