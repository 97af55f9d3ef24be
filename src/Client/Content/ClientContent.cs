using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;

namespace Kelvora.Client.Content;

/// <summary>Installs a content build as the client's package: streaming assets, built-in resources and the content service's address.</summary>
public static class ClientContent
{
    /// <summary>
    /// Points the streaming assets folder at the build's, registers its built-in resource texts
    /// ("buildconfig", "server", "assetbundle") with the "{ContentServer}" placeholder of the server
    /// list filled with <paramref name="serviceBaseUrl"/>, and sets the content system's
    /// "ContentServer" variable and the launcher's download bases to it. Call after creating the
    /// player, which resets the folders, the resources and the variables.
    /// </summary>
    /// <param name="serviceBaseUrl">The content service's base URL, without a trailing slash.</param>
    /// <exception cref="ArgumentException">The URL is not an absolute http(s) URL or ends with '/'.</exception>
    public static void Apply(GameContentBuild build, string serviceBaseUrl)
    {
        CheckServiceUrl(serviceBaseUrl);
        Application.StreamingAssetsPath = build.StreamingAssetsFolder;
        BuiltInResources.LoadFolder(build.ResourcesFolder);
        string? servers = BuiltInResources.LoadText("server");
        if (servers != null) BuiltInResources.Register("server", servers.Replace(GameContentPipeline.ServicePlaceholder, serviceBaseUrl, StringComparison.Ordinal));
        ContentSystem.Variables["ContentServer"] = serviceBaseUrl;
        Launcher.KelBuild.UseContentServer(serviceBaseUrl);
    }

    /// <exception cref="ArgumentException">The URL is not an absolute http(s) URL or ends with '/'.</exception>
    public static void CheckServiceUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"content service URL '{url}' is not an absolute http or https URL");
        if (url.EndsWith('/')) throw new ArgumentException($"content service URL '{url}' must not end with '/'");
    }
}
